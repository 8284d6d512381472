namespace GameDefine;

/// <summary>One cell of a board: column, row, box, digit (0 = empty) and nine pencil notes.</summary>
public class Element
{
    public int x;
    public int y;
    public int z;
    public int number;
    public bool[] notes = new bool[9];
}

/// <summary>Nine cells forming a column, row or box, in their fixed order.</summary>
public class ElementGroup
{
    public List<Element> elements = [];
}

/// <summary>A cell's nine note flags as the 9-bit mask the records keep (bit i for digit i + 1), and back.</summary>
public static class NoteMask
{
    public static int Of(bool[] notes)
    {
        var mask = 0;
        for (var i = 0; i < 9; i++)
            if (notes[i]) mask |= 1 << i;
        return mask;
    }

    /// <summary>Sets the nine flags from a mask; bits above bit 8 are ignored.</summary>
    public static void Write(int mask, bool[] notes)
    {
        for (var i = 0; i < 9; i++) notes[i] = (mask & (1 << i)) != 0;
    }

    /// <summary>A new array of the nine flags of a mask.</summary>
    public static bool[] Flags(int mask)
    {
        var notes = new bool[9];
        Write(mask, notes);
        return notes;
    }
}
