using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ninefold.Host.Raylib;

/// <summary>
/// The child's side of trying an author's font: every glyph it maps, rasterised as the window would,
/// at a size below and above those text is drawn at. A font that crashes the rasteriser crashes
/// this process, not the game.
/// </summary>
public static unsafe class GlyphTrial
{
    private static readonly int[] Sizes = [8, 64, 400];

    public static void DrawEvery(byte[] bytes, OpenTypeFont font)
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        var codepoints = font.Codepoints.ToArray();
        foreach (var size in Sizes)
        {
            // In slices, so the largest size never holds every glyph's bitmap at once.
            for (var first = 0; first < codepoints.Length; first += 64)
            {
                var slice = codepoints.AsSpan(first, Math.Min(64, codepoints.Length - first));
                fixed (byte* data = bytes)
                fixed (int* points = slice)
                {
                    var rasters = RL.LoadFontData(data, bytes.Length, size, points, slice.Length, FontType.Default);
                    if (rasters is not null) RL.UnloadFontData(rasters, slice.Length);
                }
            }
        }
    }
}
