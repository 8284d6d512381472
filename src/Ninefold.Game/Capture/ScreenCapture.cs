using System.Collections;
using System.Numerics;
using Ninefold.Host;

namespace Ninefold.Capture;

/// <summary>
/// Store-page screenshots ("c"), named after the device class the screen size matches, with one
/// running number per class; "q" restarts the numbering (past files that exist). One instance lives
/// through scene changes.
/// </summary>
public sealed class ScreenCapture : Component
{
    public enum ScreenType
    {
        iPhone4 = 1,
        iPhone6Plus = 2,
        iPadPro = 3,
        Icon = 4,
        mac = 5,
    }

    private static readonly Dictionary<ScreenType, string> Prefixes = new()
    {
        [ScreenType.iPhone4] = "i4-",
        [ScreenType.iPhone6Plus] = "i6+",
        [ScreenType.iPadPro] = "iPad-",
        [ScreenType.Icon] = "Icon-",
        [ScreenType.mac] = "Mac-",
    };

    // One runtime runs on one thread, so "process-wide" is per runtime thread here.
    [ThreadStatic] private static ScreenCapture? _share;

    public ScreenType type = ScreenType.iPhone6Plus;
    public Vector2 resoluation;
    public int count;
    public string filename = "";

    public static ScreenCapture? share => _share;

    protected override void Awake()
    {
        if (KeptObject.IsLive(_share)) runtime.Destroy(gameObject);
    }

    protected override void Start()
    {
        UpdateDeviceType();
        filename = "ScreenCapture-" + type;
        count = Math.Max(0, Prefs.GetInt(filename));
        _share = this;
        runtime.DontDestroyOnLoad(gameObject);
    }

    internal void UpdateDeviceType()
    {
        var w = runtime.Display.screenWidth;
        var h = runtime.Display.screenHeight;
        resoluation = new Vector2(w, h);
        if (w == h)
        {
            type = ScreenType.Icon;
            return;
        }
        // The phone and tablet classes are told apart by the short side in either orientation.
        type = Math.Min(w, h) switch
        {
            640 => ScreenType.iPhone4,
            1242 => ScreenType.iPhone6Plus,
            2048 => ScreenType.iPadPro,
            _ => ScreenType.mac,
        };
    }

    protected override void Update() => resoluation = new Vector2(runtime.Display.screenWidth, runtime.Display.screenHeight);

    protected override void OnKey(in KeyPress press)
    {
        if (press.repeat) return;
        if (press.key == Key.C)
        {
            var number = CaptureFiles.NextFree(Prefixes[type], count);
            StartCoroutine(SaveWhenDrawn(CaptureFiles.FileName(Prefixes[type], number)));
            count = number + 1;
            CaptureFiles.Store(Prefs, filename, count);
        }
        if (press.key == Key.Q)
        {
            Log.Write("Reset Count");
            count = 0;
        }
    }

    // The screenshot facility reports nothing back: a file it cannot write is only logged.
    private IEnumerator SaveWhenDrawn(string path)
    {
        yield return WaitForEndOfFrame.Instance;
        try
        {
            runtime.Backend.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Screenshot failed: " + e.Message);
        }
    }

    protected override void OnApplicationQuit()
    {
        if (filename.Length == 0) return;
        Prefs.SetInt(filename, count);
        Prefs.Save();
    }
}
