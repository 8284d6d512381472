/*
 * Exercises DeviceCallManager, the object that picks the platform device, sets frame pacing, touch
 * and sleep, and keeps the window at three by four, along with the smaller TempSetting. Each test
 * builds a TestRuntime with a fake backend, arranges display or input facts on it, calls Setup or
 * CorrectResolution, and reads the results back from the backend, display or preferences.
 * Arrangements come before Setup because it chooses the device and settings as it runs. Time
 * passes only through host.Frames, so waits are counted in frames.
 */
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold.Tests.Device;

public class DeviceCallManagerTests
{
    /// <summary>
    /// Matches the target frame rate that Setup fixes, so a number of seconds times this is the
    /// number of frames to run.
    /// </summary>
    private const int FramesPerSecond = 30;

    // A scene with a main camera, which is what the window-shape guard looks at.
    private static GameObject AddMainCamera(Runtime runtime)
    {
        // The camera sits under a root that is returned, so a test can hide the whole scene or
        // reach the camera through it.
        var root = new GameObject(runtime, "Scene");
        new GameObject(runtime, "Camera", root).AddComponent<Camera>();
        return root;
    }

    [Fact]
    public void Setup_runs_once_and_keeps_the_bridge_across_requests_and_scenes()
    {
        using var host = new TestRuntime();
        var bridge = new RecordingPluginBridge();
        // Services must be installed before Setup: the presence of a plug-in bridge is what makes
        // it choose Device_Android over the dummy.
        PlatformServices.Install(host.Runtime, new PlatformServices { pluginBridge = bridge, linkOpener = new RecordingLinkOpener() });
        host.Runtime.RegisterScene("Other", rt => _ = new GameObject(rt, "Other"));

        var first = DeviceCallManager.Setup(host.Runtime);
        var second = DeviceCallManager.Setup(host.Runtime);
        first.ChangeScene("Other");
        // The scene change is complete only after a frame has run.
        host.Frames(1);

        Assert.Same(first, second);
        Assert.Same(first, DeviceCallManager.share);
        Assert.Equal("Other", host.Runtime.activeScene);
        Assert.Equal("DeviceCall Manager", first.gameObject.name);
        Assert.IsType<Device_Android>(first.device);
        Assert.Equal(
            ["class com.corvane.android.device.DeviceManager", "static DebugEnable(boolean false)", "new", "call SendGameObjectName(string DeviceCall Manager)"],
            bridge.calls.Take(4));
        Assert.All(bridge.calls.Skip(4).Take(5), c => Assert.StartsWith("call InitParamater(", c, StringComparison.Ordinal));
        // Four calls, five parameters and this one make ten. Nothing follows, so the second Setup
        // did not touch the bridge.
        Assert.Equal(["call InitSetup()"], bridge.calls.Skip(9));
        // The manager outlives the scene change and is not doubled by the second Setup.
        Assert.Single(host.Runtime.Roots, r => r.name == "DeviceCall Manager");
    }

    [Fact]
    public void Set_up_fixes_frame_pacing_and_screen_sleep_and_uses_the_dummy_on_desktop()
    {
        using var host = new TestRuntime();
        var manager = DeviceCallManager.Setup(host.Runtime);
        var display = host.Runtime.Display;
        // No plug-in bridge was installed here, which leads Setup to the dummy.
        Assert.IsType<DeviceDummy>(manager.device);
        Assert.False(display.vSync);
        Assert.Equal(30, display.targetFrameRate);
        Assert.Equal(Display.NeverSleep, display.sleepTimeout);
        Assert.False(host.Runtime.Input.multiTouchEnabled);
        Assert.True(host.Runtime.Input.simulateMouseWithTouches);

        manager.PrintLog("Create New File");
        Assert.Contains("Create New File", host.Runtime.Log.Lines);
    }

    [Fact]
    public void With_touch_support_multi_touch_goes_on_and_mouse_simulation_off()
    {
        using var host = new TestRuntime();
        host.Backend.TouchSupported = true;
        // A frame runs after touch is turned on in the backend and before Setup looks at touch
        // support.
        host.Frames(1);
        DeviceCallManager.Setup(host.Runtime);
        Assert.True(host.Runtime.Input.multiTouchEnabled);
        Assert.False(host.Runtime.Input.simulateMouseWithTouches);
    }

    [Fact]
    public void A_destroyed_manager_or_a_new_runtime_gets_a_fresh_manager()
    {
        DeviceCallManager first;
        using (var host = new TestRuntime())
        {
            first = DeviceCallManager.Setup(host.Runtime);
            host.Runtime.Destroy(first.gameObject);
            // Looking the manager up makes none.
            Assert.Throws<InvalidOperationException>(() => DeviceCallManager.share);
            var second = DeviceCallManager.Setup(host.Runtime);
            Assert.NotSame(first, second);
            Assert.False(second.gameObject.isDestroyed);
            Assert.Same(second, DeviceCallManager.share);
            // Keeps the manager of the runtime about to be disposed, so the last part can show
            // that the next runtime does not inherit it.
            first = second;
        }
        using var next = new TestRuntime();
        // A manager belongs to its runtime: in the new one the lookup throws until Setup has run.
        Assert.Throws<InvalidOperationException>(() => DeviceCallManager.share);
        var third = DeviceCallManager.Setup(next.Runtime);
        Assert.NotSame(first, third);
        Assert.Same(next.Runtime, third.runtime);
    }

    [Fact]
    public void Sleep_goes_back_to_the_system_setting_while_paused_and_on_quit()
    {
        using var host = new TestRuntime();
        var manager = DeviceCallManager.Setup(host.Runtime);
        var display = host.Runtime.Display;
        host.Runtime.SetPaused(true);
        Assert.Equal(Display.SystemSetting, display.sleepTimeout);
        host.Runtime.SetPaused(false);
        Assert.Equal(Display.NeverSleep, display.sleepTimeout);
        // Quitting has to restore the system's sleep setting as well, since no pause comes before
        // it here.
        manager.ApplicationExit();
        Assert.True(host.Runtime.isQuitting);
        Assert.Equal(Display.SystemSetting, display.sleepTimeout);
    }

    /// <summary>
    /// The width is three quarters of the height with the fraction cut: 1001 × 3 / 4 = 750.75 gives
    /// 750. The second and third cases differ only in the stored mark, which turns a height of 1400
    /// into 800. The display also limits the result: on one 500 high, a window of 350 shrinks to
    /// 300.
    /// </summary>
    [Theory]
    // dpi, display mode height, window height, corrected before, expected width x height
    [InlineData(96, 1080, 900, false, 660, 880)]
    [InlineData(220, 1800, 700, false, 1050, 1400)]
    [InlineData(220, 1800, 700, true, 600, 800)]
    [InlineData(96, 1080, 300, true, 300, 400)]
    [InlineData(96, 1440, 1300, false, 768, 1024)]
    [InlineData(96, 1300, 1001, true, 750, 1001)]
    [InlineData(190, 1080, 900, false, 660, 880)]
    [InlineData(96, 500, 350, true, 225, 300)]
    public void CorrectResolution_makes_a_three_by_four_window(float dpi, int displayHeight, int windowHeight, bool correctedBefore, int width, int height)
    {
        using var host = new TestRuntime(800, windowHeight);
        host.Backend.Dpi = dpi;
        host.Backend.DisplayModeHeight = displayHeight;
        if (correctedBefore) host.Runtime.Prefs.SetInt(PrefKeys.InitialResetResolution, 1);

        DeviceCallManager.CorrectResolution();

        Assert.Equal((width, height), (host.Backend.ScreenWidth, host.Backend.ScreenHeight));
        Assert.False(host.Backend.FullScreen);
        Assert.Equal(1, host.Runtime.Prefs.GetInt(PrefKeys.InitialResetResolution));
    }

    [Fact]
    public void Only_the_first_correction_ever_stores_and_flushes_its_mark()
    {
        using var host = new TestRuntime(800, 700);
        host.Backend.Dpi = 220;
        host.Backend.DisplayModeHeight = 1800;
        DeviceCallManager.CorrectResolution();
        // StoredPrefs shows what is on disk, so the mark must have been flushed and not just set
        // in memory.
        Assert.Equal(1, host.StoredPrefs().GetInt(PrefKeys.InitialResetResolution));

        // With the file gone, any further flush would create it again, which makes its absence
        // below proof that nothing was stored.
        File.Delete(host.PrefsFile);
        host.Backend.ScreenHeight = 700;
        DeviceCallManager.CorrectResolution();
        Assert.False(File.Exists(host.PrefsFile));
        // The same display and window height as before now give 600 by 800, because the mark
        // selects the later-correction rule.
        Assert.Equal((600, 800), (host.Backend.ScreenWidth, host.Backend.ScreenHeight));
    }

    [Fact]
    public void A_display_without_mode_facts_leaves_the_window_alone()
    {
        using var host = new TestRuntime(800, 600);
        host.Backend.DisplayModeHeight = 0;
        DeviceCallManager.CorrectResolution();
        Assert.Equal(0, host.Runtime.Display.resizeCount);
        // The mark stays unset, so the first real correction is still to come once the display
        // reports its height.
        Assert.Equal(0, host.Runtime.Prefs.GetInt(PrefKeys.InitialResetResolution));
    }

    [Fact]
    public void The_guard_corrects_at_the_end_of_the_first_frame_then_checks_each_second()
    {
        using var host = new TestRuntime(800, 600);
        AddMainCamera(host.Runtime);
        DeviceCallManager.Setup(host.Runtime);

        host.Frames(1);
        Assert.Equal(1, host.Runtime.Display.resizeCount);
        // The height is kept and the width follows from it: 600 × 3 / 4 = 450.
        Assert.Equal((450, 600), (host.Backend.ScreenWidth, host.Backend.ScreenHeight));

        // After a correction the next check comes four seconds later.
        host.Backend.ScreenWidth = 1000;
        // 118 frames pass without a resize and 3 more bring it, so the check falls between frames
        // 119 and 121, around the 120 that make four seconds.
        host.Frames(4 * FramesPerSecond - 2);
        Assert.Equal(1, host.Runtime.Display.resizeCount);
        host.Frames(3);
        Assert.Equal(2, host.Runtime.Display.resizeCount);

        // A 3:4 window is left alone, check after check.
        host.Frames(10 * FramesPerSecond);
        Assert.Equal(2, host.Runtime.Display.resizeCount);
    }

    /// <summary>
    /// The ratios are 0.74, 0.75 and 0.76. Both ends count as inside, so a change to a strict
    /// comparison would fail here.
    /// </summary>
    [Theory]
    [InlineData(740, 1000)]
    [InlineData(750, 1000)]
    [InlineData(760, 1000)]
    public void The_guard_accepts_aspects_inside_the_band_including_its_ends(int width, int height)
    {
        using var host = new TestRuntime(width, height);
        AddMainCamera(host.Runtime);
        DeviceCallManager.Setup(host.Runtime);
        host.Frames(3 * FramesPerSecond);
        Assert.Equal(0, host.Runtime.Display.resizeCount);
    }

    [Theory]
    [InlineData("full screen")]
    [InlineData("maximised")]
    [InlineData("no mouse")]
    [InlineData("no main camera")]
    [InlineData("hidden camera")]
    public void The_guard_never_resizes_in_full_screen_maximised_without_a_mouse_or_without_a_main_camera(string situation)
    {
        // An aspect of 2 is far outside the band, so only the named situation can be what holds
        // the guard back.
        using var host = new TestRuntime(1000, 500);
        var scene = AddMainCamera(host.Runtime);
        switch (situation)
        {
            case "full screen": host.Backend.FullScreen = true; break;
            case "maximised": host.Backend.Maximized = true; break;
            case "no mouse": host.Backend.MousePresent = false; break;
            case "no main camera": scene.GetComponentInChildren<Camera>()!.isMain = false; break;
            // The camera stays the main one but becomes inactive through its parent, which must
            // count as having none.
            case "hidden camera": scene.SetActive(false); break;
        }
        DeviceCallManager.Setup(host.Runtime);
        host.Frames(3 * FramesPerSecond);
        Assert.Equal(0, host.Runtime.Display.resizeCount);
    }

    [Fact]
    public void Links_reach_the_device()
    {
        using var host = new TestRuntime();
        var opener = new RecordingLinkOpener();
        PlatformServices.Install(host.Runtime, new PlatformServices { linkOpener = opener });
        var manager = DeviceCallManager.Setup(host.Runtime);
        manager.OpenStoreReview();
        manager.OpenAllOtherGameLinks();
        manager.OpenFacebookLink();
        manager.OpenOtherGameLink("com.corvane.tiles");
        // Four calls give two links: without a plug-in bridge the device is the dummy, which
        // ignores the store review and the list of other games.
        Assert.Equal([StoreLinks.SocialPage, StoreLinks.StoreDetailsPage("com.corvane.tiles")], opener.opened);
    }

    [Fact]
    public void TempSetting_is_made_once_and_only_fixes_frame_pacing()
    {
        using var host = new TestRuntime();
        // Reading share creates the holder if needed, unlike DeviceCallManager.share, which
        // throws.
        var holder = TempSetting.share;
        Assert.Same(holder, TempSetting.Create());
        Assert.Equal("TempSetting", holder.gameObject.name);
        Assert.False(host.Runtime.Display.vSync);
        Assert.Equal(30, host.Runtime.Display.targetFrameRate);
        // Sleep stays at the system setting, which tells this holder apart from the full manager.
        Assert.Equal(Display.SystemSetting, host.Runtime.Display.sleepTimeout);
        Assert.DoesNotContain(host.Runtime.Roots, r => r.name == DeviceCallManager.ObjectName);
    }

    [Fact]
    public void A_TempSetting_placed_in_a_scene_fixes_frame_pacing_too()
    {
        using var host = new TestRuntime();
        // No frame is run, so the settings must take effect while the component is being added.
        new GameObject(host.Runtime, "Pacing").AddComponent<TempSetting>();
        Assert.False(host.Runtime.Display.vSync);
        Assert.Equal(30, host.Runtime.Display.targetFrameRate);
    }
}
