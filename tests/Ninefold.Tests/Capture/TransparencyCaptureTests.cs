/*
 * Checks captures with real transparency, which are worked out from two renderings of the same
 * view, one over black and one over white. The first class tests that arithmetic alone, on single
 * colours. The second builds a small scene and tests the rendered image, then the CameraImage
 * component, which saves numbered files on S and restarts the numbering on Q.
 */
using Ninefold.Capture;
using Ninefold.Host;
using Ninefold.Tests.Generator;
using TransparencyCapture = Ninefold.Capture.CameraImage.zzTransparencyCapture;

namespace Ninefold.Tests.Capture;

public sealed class TransparencyColourTests
{
    /// <summary>
    /// Over black a pixel shows colour times alpha, and over white it shows 1 - alpha more. In the
    /// first row the samples differ by 0.5, so alpha is 1 - 0.5 = 0.5 and red is 0.25 / 0.5 = 0.5.
    /// In the second they are equal, so alpha is 1 and the colour stays as it is.
    /// </summary>
    public static TheoryData<Color, Color, Color> Samples => new()
    {
        // over black, over white, stored colour
        { new(0.25f, 0.1f, 0.05f, 1), new(0.75f, 0.6f, 0.55f, 1), new(0.5f, 0.2f, 0.1f, 0.5f) },
        { new(0.3f, 0.6f, 0.9f, 1), new(0.3f, 0.6f, 0.9f, 1), new(0.3f, 0.6f, 0.9f, 1) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void The_two_samples_give_colour_and_alpha(Color black, Color white, Color expected)
    {
        var c = TransparencyCapture.getColor(black, white);

        Assert.Equal(expected.r, c.r, 5);
        Assert.Equal(expected.g, c.g, 5);
        Assert.Equal(expected.b, c.b, 5);
        Assert.Equal(expected.a, c.a, 5);
    }

    [Fact]
    public void The_background_gets_alpha_0()
    {
        // The samples differ by 1, so alpha is 1 - 1 = 0. No colour can be recovered from that, so
        // only alpha is compared.
        Assert.Equal(0, TransparencyCapture.getColor(Color.black, Color.white).a);
    }
}

[Collection(WorkingFolderCollection.Name)]
public sealed class CameraImageTests : IDisposable
{
    private static readonly Color Opaque = new(0.2f, 0.4f, 0.6f, 1);
    private static readonly Color HalfRed = new(1, 0, 0, 0.5f);

    private readonly WorkingFolder folder = new();
    private readonly TestRuntime host = new();

    /// <summary>
    /// The runtime goes first, so that it is gone before the folder its captures land in.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private Runtime Runtime => host.Runtime;

    // A grey background, an opaque square at the left and a half-transparent red one at the right.
    private (Camera camera, CameraImage tool) BuildView(bool withCamera = true)
    {
        var root = new GameObject(Runtime, "View");
        root.AddComponent<UIRoot>().manualWidth = 800;
        var eye = new GameObject(Runtime, "Camera", root);
        var camera = eye.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        AddSquare(root, -200, Opaque);
        AddSquare(root, 200, HalfRed);
        // Without a camera the tool sits on the root. The scene still has a camera, but on another
        // object, so the tool must depend on the one beside it.
        var tool = (withCamera ? eye : root).AddComponent<CameraImage>();
        return (camera, tool);
    }

    /// <summary>
    /// At 0.75 pixels a unit, 200 units are 150 pixels: the squares cover x from 75 to 225 and from
    /// 375 to 525, with bare background between them.
    /// </summary>
    private void AddSquare(GameObject root, float x, Color color)
    {
        var sprite = new GameObject(Runtime, "Square", root) { localPosition = VectorExtensions.XY(x, 0) }.AddComponent<Sprite>();
        sprite.width = 200;
        sprite.height = 200;
        sprite.color = color;
    }

    private void Press(params Key[] keys) => Runtime.Press(keys);

    [Fact]
    public void A_capture_has_real_alpha_where_the_background_shows_and_restores_the_camera()
    {
        var (camera, _) = BuildView();
        // Set before the capture so that the last assert can tell whether the camera got its own
        // setting back.
        camera.clearSolid = false;
        host.Frames(1);

        var image = TransparencyCapture.captureScreenshot();

        Assert.Equal((600, 800), (image.width, image.height));
        // 0.75 pixels a unit: the squares are centred at x = 150 and 450, y = 400.
        Assert.Equal(0, image.GetPixel(300, 700).a);
        Assert.Equal(Opaque.WithAlpha(1), Round(image.GetPixel(150, 400)));
        var half = image.GetPixel(450, 400);
        Assert.Equal(0.5f, half.a, 1);
        Assert.Equal((1f, 0f, 0f), (half.r, half.g, half.b));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), camera.backgroundColor);
        Assert.False(camera.clearSolid);
    }

    /// <summary>
    /// Rounds the colours to one decimal to absorb small errors of rendering and division, but
    /// passes alpha through unrounded.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.r, 1), MathF.Round(c.g, 1), MathF.Round(c.b, 1), c.a);

    [Fact]
    public void S_and_q_in_one_frame_save_number_0_and_leave_the_count_at_1()
    {
        Runtime.Prefs.SetInt("Capture-", 5);
        var (_, tool) = BuildView();

        // Here the reset comes before the save, the reverse of ScreenCapture: the stored 5 is
        // dropped, number 0 is written and the count moves to 1.
        Press(Key.S, Key.Q);

        Assert.True(File.Exists(folder.File("Capture-0.png")));
        Assert.False(File.Exists(folder.File("Capture-5.png")));
        Assert.Equal(1, tool.count);
        Assert.Contains("Reset Count", Runtime.Log.Lines);
    }

    [Fact]
    public void Captures_in_successive_frames_are_numbered_on_and_the_count_is_kept_at_quit()
    {
        // A negative stored count must start at 0, so the two presses write numbers 0 and 1.
        Runtime.Prefs.SetInt("Capture-", -3);
        var (_, tool) = BuildView();

        Press(Key.S);
        Press(Key.S);
        Runtime.Quit();

        var png = File.ReadAllBytes(folder.File("Capture-1.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.True(File.Exists(folder.File("Capture-0.png")));
        Assert.Equal(2, tool.count);
        Assert.Equal(2, Runtime.Prefs.GetInt("Capture-"));
        Assert.True(File.Exists(Path.Combine(host.DataFolder, Prefs.FileName)));
    }

    [Fact]
    public void An_existing_capture_is_never_overwritten_and_the_next_number_is_stored_at_once()
    {
        // What a kill after earlier captures leaves: files, and a stored count that lags behind them.
        var (_, tool) = BuildView();
        File.WriteAllText(folder.File("Capture-0.png"), "kept");
        // A directory occupies the name as much as a file does, so the tool must skip 0 and 1,
        // write 2 and store 3.
        Directory.CreateDirectory(folder.File("Capture-1.png"));

        Press(Key.S);

        Assert.Equal("kept", File.ReadAllText(folder.File("Capture-0.png")));
        Assert.True(File.Exists(folder.File("Capture-2.png")));
        Assert.Equal(3, tool.count);
        Assert.Equal(3, new Prefs(host.DataFolder, null).GetInt("Capture-"));
    }

    [Fact]
    public void Without_a_camera_nothing_is_captured()
    {
        var (_, tool) = BuildView(withCamera: false);

        Press(Key.S);

        Assert.Equal(0, tool.count);
        Assert.Empty(Directory.GetFiles(folder.Path));
    }
}
