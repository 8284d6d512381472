using System.Collections;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Printing;

namespace Ninefold.Device;

/// <summary>
/// The one way to everything that depends on the device: frame pacing and screen sleep,
/// the platform bridge, scene changes, quitting, the log, store and social links, and the
/// guard that keeps a desktop window at a 3:4 portrait shape. Kept across scenes.
/// </summary>
public sealed class DeviceCallManager : Component
{
    public const string ObjectName = "DeviceCall Manager";

    // A window whose aspect lies in this band counts as 3:4.
    private const float MinAspect = 0.74f;
    private const float MaxAspect = 0.76f;
    private const float HighDensityDpi = 190;

    [ThreadStatic] private static DeviceCallManager? _share;

    /// <summary>The platform bridge, made once in the set-up.</summary>
    public DeviceInterface device { get; private set; } = null!;

    /// <summary>The manager made by <see cref="Setup"/> (through <see cref="GameState.Open"/>) for this thread's runtime.</summary>
    public static DeviceCallManager share =>
        KeptObject.IsLive(_share) ? _share : throw new InvalidOperationException("no device manager: GameState.Open makes it at start");

    /// <summary>Makes the manager of <paramref name="runtime"/>, once.</summary>
    public static DeviceCallManager Setup(Runtime runtime)
    {
        if (KeptObject.IsLive(_share) && _share.runtime == runtime) return _share;
        var created = KeptObject.Create<DeviceCallManager>(runtime, ObjectName);
        _share = created;
        created.Initial();
        return created;
    }

    private void Initial()
    {
        var input = runtime.Input;
        if (input.touchSupported)
        {
            input.multiTouchEnabled = true;
            input.simulateMouseWithTouches = false;
        }
        FramePacing.Apply(runtime.Display);
        runtime.Display.sleepTimeout = Display.NeverSleep;
        device = GetDevice();
        device.SendGameObjectName(gameObject.name);
        device.InitSetup();
    }

    // The Android bridge where the platform has one, the stand-in everywhere else.
    private DeviceInterface GetDevice()
    {
        var platform = PlatformServices.For(runtime);
        return platform.pluginBridge is { } bridge
            ? new Device_Android(bridge, platform.linkOpener)
            : new DeviceDummy(runtime.Log, platform.linkOpener);
    }

    protected override void Start() => StartCoroutine(CheckResolution());

    // Waits hold no state of their own, so the guard that wakes every second reuses its two.
    private static readonly WaitForSeconds OneSecond = new(1);
    private static readonly WaitForSeconds ThreeSeconds = new(3);

    private IEnumerator CheckResolution()
    {
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            if (isNotSupportResolution())
            {
                CorrectResolution();
                yield return ThreeSeconds;
            }
            yield return OneSecond;
        }
    }

    /// <summary>
    /// True for a mouse-driven window, not full screen, whose main camera is not 3:4. A maximised
    /// window is the player's choice of the whole work area too, so it is left as it is: the UI
    /// scales and centres in any shape.
    /// </summary>
    private bool isNotSupportResolution()
    {
        if (!runtime.Input.mousePresent || runtime.Display.fullScreen || runtime.Display.maximized) return false;
        var camera = runtime.FindFirst<Camera>(c => c.isMain && c.gameObject.activeInHierarchy);
        if (camera is null) return false;
        var aspect = camera.aspect;
        return aspect > MaxAspect || aspect < MinAspect;
    }

    /// <summary>
    /// Resizes the window to 3:4: as tall as the display allows less a margin, capped, and no
    /// smaller than a floor when it was already within the target. The first correction ever
    /// made counts the window in density-scaled pixels.
    /// </summary>
    public static void CorrectResolution()
    {
        var runtime = Runtime.Current;
        var display = runtime.Display;
        var k = display.dpi > HighDensityDpi ? 2 : 1;
        var target = Math.Min(display.displayModeHeight - 200 * k, k == 2 ? 2048 : 1024);
        // A display without mode facts (or one smaller than the margin) gives no sound target.
        if (target <= 0) return;
        var floor = 400 * k;
        var height = display.screenHeight;
        if (runtime.Prefs.GetInt(PrefKeys.InitialResetResolution) == 0)
        {
            runtime.Prefs.SetInt(PrefKeys.InitialResetResolution, 1);
            runtime.Prefs.Save();
            height *= k;
        }
        var newHeight = height > target ? target : Math.Max(height, floor);
        display.SetWindowed(newHeight / 4 * 3, newHeight);
    }

    public void PrintLog(string data) => device.PrintLog(data);

    public void ChangeScene(string name) => runtime.LoadScene(name);

    public void ApplicationExit() => runtime.Quit();

    /// <summary>False on a desktop: rating the game and the list of the maker's games need a store app.</summary>
    public bool hasStoreApp => device is not DeviceDummy;

    public void OpenStoreReview() => device.OpenStoreReview();

    public void OpenOtherGameLink(string linkAddress) => device.OpenOtherGameLink(linkAddress);

    public void OpenAllOtherGameLinks() => device.OpenAllOtherGameLinks();

    public void OpenFacebookLink() => device.OpenFacebookLink();

    protected override void OnApplicationPause(bool paused) =>
        runtime.Display.sleepTimeout = paused ? Display.SystemSetting : Display.NeverSleep;

    // A print-out asked for just before the quit is still written (or sent), within reason.
    protected override void OnApplicationQuit()
    {
        runtime.Display.sleepTimeout = Display.SystemSetting;
        if (!PrintOut.WaitForPending(PrintOut.QuitWait)) runtime.Log.Write($"A print-out was still under way after {PrintOut.QuitWait.TotalSeconds:0} s; the game quit without it");
    }
}
