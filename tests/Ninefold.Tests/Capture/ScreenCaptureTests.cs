/*
 * Checks the screenshot tool that saves a numbered PNG when C is pressed and restarts its
 * numbering when Q is pressed. The screen size when the tool starts picks a device class, which
 * decides the file name and the preference key of the count. The first tests add the tool by hand
 * to an empty runtime; the last two register the real scenes and let CaptureTools add the tools on
 * each load. Files are looked for in a temporary folder that is never passed to the tool.
 */
using Ninefold.Capture;
using Ninefold.Host;
using Ninefold.Scenes;
using Ninefold.Tests.Generator;
using ScreenType = Ninefold.Capture.ScreenCapture.ScreenType;

namespace Ninefold.Tests.Capture;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the current directory belongs to the whole process.
/// </summary>
[Collection(WorkingFolderCollection.Name)]
public sealed class ScreenCaptureTests : IDisposable
{
    private readonly WorkingFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static ScreenCapture AddTool(Runtime runtime) =>
        new GameObject(runtime, "ScreenCapture").AddComponent<ScreenCapture>();

    /// <summary>
    /// The first six rows give three sizes in both orientations, which must yield the same class.
    /// The last two rows show that a desktop size and one that matches no class both end up as mac;
    /// the 300 by 400 screens below rely on that.
    /// </summary>
    public static TheoryData<int, int, ScreenType, string> Sizes => new()
    {
        { 1242, 2208, ScreenType.iPhone6Plus, "i6+0.png" },
        { 2208, 1242, ScreenType.iPhone6Plus, "i6+0.png" },
        { 640, 960, ScreenType.iPhone4, "i4-0.png" },
        { 960, 640, ScreenType.iPhone4, "i4-0.png" },
        { 2048, 2732, ScreenType.iPadPro, "iPad-0.png" },
        { 2732, 2048, ScreenType.iPadPro, "iPad-0.png" },
        { 1024, 1024, ScreenType.Icon, "Icon-0.png" },
        { 1920, 1080, ScreenType.mac, "Mac-0.png" },
        { 750, 1334, ScreenType.mac, "Mac-0.png" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_screen_size_at_start_picks_the_device_class_and_file_name(int width, int height, ScreenType type, string file)
    {
        using var host = new TestRuntime(width, height);
        var tool = AddTool(host.Runtime);

        host.Runtime.Press(Key.C);

        Assert.Equal(type, tool.type);
        Assert.Equal("ScreenCapture-" + type, tool.filename);
        Assert.Equal((width, height), ((int)tool.resoluation.X, (int)tool.resoluation.Y));
        Assert.Equal([file], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void C_and_q_in_one_frame_save_with_the_old_number_then_start_again_at_0()
    {
        using var host = new TestRuntime(300, 400);
        // Stored before the tool is added, so that it starts counting at 4.
        host.Runtime.Prefs.SetInt("ScreenCapture-mac", 4);
        var tool = AddTool(host.Runtime);

        // The save comes first and takes number 4, then the reset sets the count to 0 rather than
        // 5, so the next C writes Mac-0.png.
        host.Runtime.Press(Key.C, Key.Q);
        Assert.Equal(0, tool.count);
        host.Runtime.Press(Key.C);

        Assert.Equal(["Mac-0.png", "Mac-4.png"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        Assert.Contains("Reset Count", host.Runtime.Log.Lines);
    }

    [Fact]
    public void An_existing_screenshot_is_never_overwritten_and_the_next_number_is_stored_at_once()
    {
        using var host = new TestRuntime(300, 400);
        // The stored count is 0 but that name is taken, so the tool has to move on to 1 and leave
        // the count at 2.
        File.WriteAllText(folder.File("Mac-0.png"), "kept");
        var tool = AddTool(host.Runtime);

        host.Runtime.Press(Key.C);
        host.Frames(1);

        Assert.Equal("kept", File.ReadAllText(folder.File("Mac-0.png")));
        Assert.True(File.Exists(folder.File("Mac-1.png")));
        Assert.Equal(2, tool.count);
        // A second Prefs object reads the data folder afresh, which proves the count reached the
        // disk without a quit.
        Assert.Equal(2, new Prefs(host.DataFolder, null).GetInt("ScreenCapture-mac"));
    }

    [Fact]
    public void Each_device_class_keeps_its_own_count_and_a_negative_one_starts_at_0()
    {
        using var host = new TestRuntime(300, 400);
        host.Runtime.Prefs.SetInt("ScreenCapture-mac", -5);
        // A count for another class, which must still be 9 at the end.
        host.Runtime.Prefs.SetInt("ScreenCapture-Icon", 9);
        var tool = AddTool(host.Runtime);

        host.Runtime.Press(Key.C);
        host.Backend.SetWindowed(500, 500); // a later size changes only the resolution
        host.Runtime.Press(Key.C);
        host.Runtime.Quit();

        Assert.Equal(ScreenType.mac, tool.type);
        Assert.Equal(new System.Numerics.Vector2(500, 500), tool.resoluation);
        Assert.Equal(["Mac-0.png", "Mac-1.png"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        Assert.Equal(2, host.Runtime.Prefs.GetInt("ScreenCapture-mac"));
        Assert.Equal(9, host.Runtime.Prefs.GetInt("ScreenCapture-Icon"));
    }

    [Fact]
    public void One_tool_lives_through_scene_changes_and_later_copies_remove_themselves()
    {
        using var host = new TestRuntime(300, 400);
        GameScenes.RegisterAll(host.Runtime);
        CaptureTools.AddToEveryScene(host.Runtime);

        host.Runtime.LoadSceneNow(GeneratorScene.Name);
        host.Frames(1);
        var first = ScreenCapture.share;
        var firstCamera = host.Runtime.Find("Generator")!;
        Assert.NotNull(firstCamera.GetComponent<CameraImage>());
        // Loading the same scene again creates a new Generator object with its own CameraImage,
        // while the second ScreenCapture must give way to the one already in share.
        host.Runtime.LoadSceneNow(GeneratorScene.Name);
        host.Frames(1);

        Assert.NotNull(first);
        Assert.Same(first, ScreenCapture.share);
        Assert.Single(host.Runtime.FindAll<ScreenCapture>());
        Assert.NotSame(firstCamera, host.Runtime.Find("Generator"));
        Assert.NotNull(host.Runtime.Find("Generator")!.GetComponent<CameraImage>());
    }

    [Fact]
    public void Captures_from_the_generator_scene_are_numbered_on_across_scene_changes()
    {
        using var host = new TestRuntime(300, 400);
        GameScenes.RegisterAll(host.Runtime);
        CaptureTools.AddToEveryScene(host.Runtime);
        host.Runtime.LoadSceneNow(GeneratorScene.Name);
        host.Frames(1);

        // S triggers CameraImage, not ScreenCapture. That component is new after each load, so
        // number 1 shows that the count outlives it.
        host.Runtime.Press(Key.S);
        host.Runtime.LoadSceneNow(GeneratorScene.Name);
        host.Frames(1);
        host.Runtime.Press(Key.S);

        Assert.Equal(["Capture-0.png", "Capture-1.png"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
    }
}
