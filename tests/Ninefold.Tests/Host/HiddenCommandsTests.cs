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

    private static bool Hidden(Rect painted, params DrawCommand[] commands)
    {
        return new HiddenCommands().IsHidden(commands, 0, Shapes.Bounds(commands[0]), painted);
    }

    // A backing 100.6 px wide from 50.2, and what comes after it.
    public static TheoryData<string, DrawCommand[], bool> Cases => new()
    {
        // Two halves meeting at a fractional edge fill every pixel the backing fills.
        { "tiled", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(50.2f, 50.2f, 40.7f, 100.6f), Box(90.9f, 50.2f, 59.9f, 100.6f)], true },
        { "a pixel column open", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(50.2f, 50.2f, 40.7f, 100.6f), Box(91.9f, 50.2f, 58.9f, 100.6f)], false },
        { "covered by a see-through box", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(40, 40, 200, 200, 0.9f)], false },
        // The covering box's edge passes right by a pixel centre, which may fall either way.
        { "an edge on a pixel centre", [Box(50.2f, 50.2f, 100.6f, 100.6f), Box(50.2f, 50.2f, 40.3f, 100.6f), Box(90.5f, 50.2f, 60.3f, 100.6f)], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_is_hidden_only_when_opaque_boxes_after_it_fill_every_pixel_it_can_touch(string what, DrawCommand[] commands, bool hidden)
    {
        Assert.True(Hidden(Screen, commands) == hidden, what);
    }

    [Fact]
    public void Only_what_comes_after_and_only_the_part_painted_count()
    {
        var backing = Box(50.2f, 50.2f, 100.6f, 100.6f);
        var leftHalf = Box(40, 40, 60, 120);
        Assert.False(Hidden(Screen, backing, leftHalf));
        Assert.True(Hidden(new Rect(50, 50, 50, 100), backing, leftHalf));
        var before = new DrawCommand[] { Box(0, 0, 600, 800), backing };
        Assert.False(new HiddenCommands().IsHidden(before, 1, new Rect(46, 46, 110, 110), Screen));
    }
}
