using System.Numerics;
using Ninefold.Host;

namespace Ninefold.Tests;

/// <summary>
/// The one way the tests drive a scene, through the real input path: a tap at the centre of an
/// object (the topmost shown button there is pressed), keys going down in a frame, a chord with a
/// key held, frames, and frames until a condition holds. The harnesses are built on it.
/// </summary>
public static class SceneDriver
{
    public static void Tap(this Runtime rt, GameObject target) => rt.TapAt(Widgets.ToScreen(rt, target, out _));

    /// <summary>A tap at a point of the window, in screen pixels.</summary>
    public static void TapAt(this Runtime rt, Vector2 at) => rt.Tick(input => input.AddTap(new Tap(at.X, at.Y)));

    /// <summary>The keys go down together in one frame.</summary>
    public static void Press(this Runtime rt, params Key[] keys) =>
        rt.Tick(input =>
        {
            foreach (var key in keys) input.PressKey(key);
        });

    /// <summary>A key goes down while <paramref name="held"/> is held (Ctrl+V, Shift+Tab).</summary>
    public static void Chord(this Runtime rt, Key held, Key key) =>
        rt.Tick(input => input.PressKey(key, Keys.ModifiersOf([held])));

    public static void Frames(this Runtime rt, int count)
    {
        for (var i = 0; i < count; i++) rt.Tick();
    }

    /// <summary>Runs frames until the condition holds; fails after a bound instead of hanging.</summary>
    public static void RunUntil(this Runtime rt, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) rt.Tick();
        Assert.True(condition(), $"not reached within {maxFrames} frames");
    }
}
