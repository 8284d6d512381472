using System.Globalization;
using Ninefold.Host;

namespace Ninefold.Capture;

/// <summary>
/// The numbering of the capture tools' files. A number is never reused for a file that exists,
/// and the next number is stored at every capture, so a kill or Ctrl+C loses no screenshot.
/// </summary>
public static class CaptureFiles
{
    /// <summary>The first number from <paramref name="from"/> on whose file (PREFIX + N + ".png") does not exist yet.</summary>
    public static int NextFree(string prefix, int from)
    {
        var n = Math.Max(0, from);
        while (StoredFile.KindOf(FileName(prefix, n)) is FileKind.Regular or FileKind.Other) n++;
        return n;
    }

    public static string FileName(string prefix, int number) => prefix + number.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>Stores the next number under <paramref name="key"/> at once.</summary>
    public static void Store(Prefs prefs, string key, int next)
    {
        prefs.SetInt(key, next);
        prefs.Save();
    }
}
