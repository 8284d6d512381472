using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>Only fixes frame pacing, without the device services; kept across scenes.</summary>
public sealed class TempSetting : Component
{
    public const string ObjectName = "TempSetting";

    [ThreadStatic] private static TempSetting? __share;

    public static TempSetting share => Create();

    public static TempSetting Create()
    {
        if (!KeptObject.IsLive(__share)) __share = KeptObject.Create<TempSetting>(Runtime.Current, ObjectName);
        return __share;
    }

    // Also when a holder is placed in a scene directly.
    protected override void Awake() => FramePacing.Apply(runtime.Display);
}
