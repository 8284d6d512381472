using System.Globalization;

namespace Ninefold.Data;

/// <summary>
/// How the game writes numbers, in every language alike: plain decimal digits without grouping
/// ("10000", as the level tiles and the progress counts show them), and play times as m:ss.
/// </summary>
public static class NumberText
{
    public static string Of(int number) => number.ToString(CultureInfo.InvariantCulture);

    /// <summary>"7:05", or "1:02:09" from an hour on; fractions of a second are dropped.</summary>
    public static string Time(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        var (h, m, s) = (whole / 3600, whole / 60 % 60, whole % 60);
        return h > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{h}:{m:00}:{s:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{m}:{s:00}");
    }
}
