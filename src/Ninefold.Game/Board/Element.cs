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
