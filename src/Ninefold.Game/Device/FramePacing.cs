using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>The game's frame pacing: 30 frames a second, not tied to the display refresh.</summary>
public static class FramePacing
{
    public const int TargetFrameRate = 30;

    public static void Apply(Display display)
    {
        display.vSync = false;
        display.targetFrameRate = TargetFrameRate;
    }
}
