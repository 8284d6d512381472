using Ninefold.Host.Raylib;

namespace Ninefold.Tests.Host;

public class TextOutlineTests
{
    private const int Side = 16;

    // A glyph's coverage in row 0 of a small atlas, its outline written below it.
    private static byte[] Outline(byte[] coverage, int height, int outline, byte alpha)
    {
        var pixels = new byte[Side * Side];
        var width = coverage.Length / height;
        for (var i = 0; i < coverage.Length; i++) pixels[(i / width) * Side + i % width] = coverage[i];
        TextPainter.Spread(pixels, Side, (0, 0, width, height), (0, 4), outline, alpha);
        var box = new byte[(width + 2 * outline) * (height + 2 * outline)];
        for (var y = 0; y < height + 2 * outline; y++)
            for (var x = 0; x < width + 2 * outline; x++)
                box[y * (width + 2 * outline) + x] = pixels[(4 + y) * Side + x];
        return box;
    }

    [Fact]
    public void A_pixel_is_outlined_at_the_eight_sides_and_corners_and_not_under_itself()
    {
        Assert.Equal(
            [
                255, 0, 255, 0, 255,
                0, 0, 0, 0, 0,
                255, 0, 0, 0, 255,
                0, 0, 0, 0, 0,
                255, 0, 255, 0, 255,
            ],
            Outline([255], 1, 2, 255));
    }

    [Fact]
    public void Copies_that_overlap_cover_as_if_blended_one_over_another()
    {
        // Half-covered ends a glyph apart: at the middle the copies moved left and right meet,
        // 1 - (1 - 128/255)^2 of it covered.
        var box = Outline([128, 0, 128], 1, 1, 255);
        Assert.Equal(192, box[5 + 2]);
        // The outline colour's alpha scales each copy.
        Assert.Equal(
            [
                128, 128, 128, 0, 0,
                128, 0, 128, 0, 0,
                128, 128, 128, 0, 0,
            ],
            Outline([255, 0, 0], 1, 1, 128));
    }
}
