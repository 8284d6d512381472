using System.Text;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// Seeded damage to a stored text: truncation, flipped and inserted bytes, cut or repeated spans,
/// numbers swapped for edge values, structure characters, invalid UTF-8. Several edits are stacked
/// so that both slightly and badly damaged inputs are tried.
/// </summary>
internal sealed class Mutator(int seed)
{
    private static readonly string[] EdgeNumbers =
        ["-1", "0", "10", "511", "512", "-2147483648", "2147483647", "2147483648", "1e400", "1.5", "-0", "null", "true", "\"7\"", "[]", "{}"];

    private static readonly byte[] StructureBytes = "{}[]\",:0123456789-.eE \n\r\t#+".Select(c => (byte)c).ToArray();

    private readonly Random random = new(seed);

    public byte[] Mutate(string valid) => Mutate(Encoding.UTF8.GetBytes(valid));

    public byte[] Mutate(byte[] valid)
    {
        var bytes = valid.ToList();
        var edits = 1 + random.Next(random.Next(2) == 0 ? 2 : 8);
        for (var e = 0; e < edits; e++) Edit(bytes);
        return bytes.ToArray();
    }

    private void Edit(List<byte> bytes)
    {
        var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
        switch (random.Next(9))
        {
            case 0: // truncated, as by a write cut short
                bytes.RemoveRange(at, bytes.Count - at);
                break;
            case 1:
                if (bytes.Count > 0) bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                bytes.Insert(at, StructureBytes[random.Next(StructureBytes.Length)]);
                break;
            case 3:
                bytes.Insert(at, (byte)random.Next(256));
                break;
            case 4:
                bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(12)));
                break;
            case 5: // a span repeated, as by a write that went round twice
                var length = Math.Min(bytes.Count - at, 1 + random.Next(40));
                bytes.InsertRange(at, bytes.GetRange(at, length));
                break;
            case 6:
                ReplaceNumber(bytes);
                break;
            case 7: // invalid UTF-8 and a NUL
                bytes.InsertRange(at, random.Next(2) == 0 ? [0xC3] : [0xFF, 0x00]);
                break;
            default: // a zeroed tail, as a file system may leave after a crash
                for (var i = at; i < bytes.Count; i++) bytes[i] = 0;
                break;
        }
    }

    private void ReplaceNumber(List<byte> bytes)
    {
        var digits = Enumerable.Range(0, bytes.Count).Where(i => bytes[i] is >= (byte)'0' and <= (byte)'9' && (i == 0 || bytes[i - 1] is < (byte)'0' or > (byte)'9')).ToList();
        if (digits.Count == 0) return;
        var start = digits[random.Next(digits.Count)];
        var end = start;
        while (end < bytes.Count && bytes[end] is >= (byte)'0' and <= (byte)'9') end++;
        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, Encoding.UTF8.GetBytes(EdgeNumbers[random.Next(EdgeNumbers.Length)]));
    }
}
