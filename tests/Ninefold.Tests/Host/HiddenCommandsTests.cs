using Ninefold.Host;
using Ninefold.Host.Raylib;

namespace Ninefold.Tests.Host;

public class HiddenCommandsTests
{
    private static readonly Rect Screen = new(0, 0, 600, 800);

    // A box by its left, top, width and height, opaque unless said.
    private static DrawCommand Box(float left, float top, float width, float height, float alpha = 1) =>
        new(DrawKind.Sprite, left + width / 2, top + height / 2, width, height, new Color(0.5f, 0.5f, 0.5f, alpha),
            new Color(0.5f, 0.5f, 0.5f, alpha), SpriteNames.Box, 0, TextAlign.Center, false, default, "");

    private static DrawCommand Disc(float left, float top, float size) => Box(left, top, size, size) with { name = SpriteNames.Circle };

    // The commands chosen for the part, and whether they fill it.
    private static (List<int> paint, bool filled) Choose(Rect part, params DrawCommand[] commands)
    {
        var chooser = new HiddenCommands();
        chooser.Measure(commands, [.. commands.Select(c => Shapes.Bounds(c))]);
        var paint = new List<int>();
        var filled = chooser.Choose(part, paint);
        return (paint, filled);
    }

    // A backing 100.6 px wide from 50.2, and what comes after it.
    public static TheoryData<string, DrawCommand[], bool> Cases => new()
    {
        // Two halves meeting at a fractional edge fill every pixel the backing fills.
        { "tiled", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(50.2f, 50.2f, 40.7f, 100.6f), Box(90.9f, 50.2f, 59.9f, 100.6f)], true },
        { "a pixel column open", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(50.2f, 50.2f, 40.7f, 100.6f), Box(91.9f, 50.2f, 58.9f, 100.6f)], false },
        { "covered by a see-through box", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(40, 40, 200, 200, 0.9f)], false },
        { "covered by a disc's square", [Box(50.2f, 50.2f, 100.6f, 100.6f), Disc(40, 40, 200)], false },
        // The covering box's edge passes right by a pixel centre, which may fall either way.
        { "an edge on a pixel centre", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(50.2f, 50.2f, 40.3f, 100.6f), Box(90.5f, 50.2f, 60.3f, 100.6f)], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_is_left_out_only_when_opaque_boxes_after_it_fill_every_pixel_it_can_touch(string what, DrawCommand[] commands, bool hidden)
    {
        Assert.True(Choose(Screen, commands).paint.Contains(0) != hidden, what);
    }

    [Fact]
    public void Only_what_comes_after_and_only_the_part_painted_count()
    {
        var backing = Box(50.2f, 50.2f, 100.6f, 100.6f);
        var leftHalf = Box(40, 40, 60, 120);
        Assert.Equal([0, 1], Choose(Screen, backing, leftHalf).paint);
        Assert.Equal([1], Choose(new Rect(50, 50, 50, 100), backing, leftHalf).paint);
        Assert.Equal([0, 1], Choose(Screen, Box(0, 0, 600, 800), backing).paint);
        // Nothing that does not reach into the part is painted there.
        Assert.Equal([1], Choose(new Rect(200, 200, 20, 20), backing, Box(190, 190, 40, 40)).paint);
    }

    [Fact]
    public void A_small_part_leaves_out_the_large_layers_under_a_cell_and_its_clear()
    {
        // A cell's repaint: the board's backing and a box frame under the cell, its see-through
        // highlight and a disc over it. The cell's own pixels are the part.
        var backing = Box(10, 10, 460, 460);
        var frame = Box(12.4f, 12.4f, 151.6f, 151.6f);
        var cell = Box(60.3f, 60.3f, 48.6f, 48.6f);
        var highlight = Box(60.3f, 60.3f, 48.6f, 48.6f, 0.27f);
        var (paint, filled) = Choose(Shapes.Bounds(cell), backing, frame, cell, highlight, Disc(70, 70, 20));
        Assert.Equal([2, 3, 4], paint);
        Assert.True(filled);
        // A part one pixel wider takes in a column the cell leaves to the frame: the clear is still
        // needed nowhere, as the frame fills it, but the frame is painted.
        var wider = Shapes.Bounds(cell) with { w = Shapes.Bounds(cell).w + 1 };
        Assert.Equal([1, 2, 3, 4], Choose(wider, backing, frame, cell, highlight, Disc(70, 70, 20)).paint);
        Assert.True(Choose(wider, backing, frame, cell, highlight).filled);
        Assert.False(Choose(new Rect(0, 0, 30, 30), backing).filled);
    }

    [Fact]
    public void A_box_touches_only_the_pixels_whose_centres_it_holds_and_other_shapes_their_feathered_edges()
    {
        Assert.Equal(new Rect(60, 60, 49, 49), Shapes.Bounds(Box(60.3f, 60.3f, 48.6f, 48.6f)));
        // A pixel centre right on an edge counts in.
        Assert.Equal(new Rect(10, 11, 2, 1), Shapes.Bounds(Box(10.5f - 1 / 128f, 10.6f, 1.5f, 1)));
        Assert.Equal(new Rect(36, 36, 28, 28), Shapes.Bounds(Disc(40, 40, 20)));
    }
}
