using System.Collections;
using System.Drawing;
using Ninefold.Host;
using Color = Ninefold.Host.Color;

namespace Ninefold.Capture;

/// <summary>
/// Saves what the camera on this object sees as a PNG with a real alpha channel ("s"), named
/// Capture-0.png, Capture-1.png and so on, never over a file that exists; "q" restarts the numbering.
/// </summary>
public sealed class CameraImage : Component
{
    public int count;
    public string filename = "";

    protected override void Awake()
    {
        filename = "Capture-";
        count = Math.Max(0, Prefs.GetInt(filename));
        zzTransparencyCapture.lCamera = gameObject.GetComponent<Camera>();
    }

    protected override void OnKey(in KeyPress press)
    {
        if (press.repeat) return;
        if (press.key == Key.S) SaveCameraView();
        if (press.key == Key.Q)
        {
            Log.Write("Reset Count");
            count = 0;
        }
    }

    public void SaveCameraView() => StartCoroutine(SaveRoutine());

    // The name is made when the frame has been drawn, so a reset in the same frame already counts.
    private IEnumerator SaveRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        var number = CaptureFiles.NextFree(filename, count);
        try
        {
            zzTransparencyCapture.captureScreenshot(CaptureFiles.FileName(filename, number));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Write("Capture failed: " + e.Message);
            yield break;
        }
        count = number + 1;
        CaptureFiles.Store(Prefs, filename, count);
    }

    protected override void OnApplicationQuit() => StoreCount();

    // The tool goes with its scene; storing here too keeps the next scene's tool from
    // numbering over the files this one wrote.
    protected override void OnDestroy() => StoreCount();

    private void StoreCount() => CaptureFiles.Store(Prefs, filename, count);

    /// <summary>The capture work: two renders of the camera, over black and over white, give the alpha.</summary>
    public static class zzTransparencyCapture
    {
        // One runtime runs on one thread, so "process-wide" is per runtime thread here.
        public static Camera? lCamera
        {
            get => _lCamera;
            set => _lCamera = value;
        }

        [ThreadStatic] private static Camera? _lCamera;

        public static void captureScreenshot(string pFileName)
        {
            var image = captureScreenshot();
            AtomicFile.WriteAllBytes(pFileName, image.EncodePng());
        }

        public static Image captureScreenshot()
        {
            var display = Camera().runtime.Display;
            return capture(new RectangleF(0, 0, display.screenWidth, display.screenHeight));
        }

        public static Image capture(RectangleF pRect)
        {
            var camera = Camera();
            var clearSolid = camera.clearSolid;
            var background = camera.backgroundColor;

            camera.clearSolid = true;
            camera.backgroundColor = new Color(0, 0, 0, 1);
            var black = captureView(pRect, camera.runtime.RenderCamera(camera.backgroundColor));
            camera.backgroundColor = new Color(1, 1, 1, 1);
            var white = captureView(pRect, camera.runtime.RenderCamera(camera.backgroundColor));

            for (var x = 0; x < white.width; x++)
            {
                for (var y = 0; y < white.height; y++)
                {
                    var b = black.GetPixel(x, y);
                    if (b == Color.clear) continue;
                    white.SetPixel(x, y, getColor(b, white.GetPixel(x, y)));
                }
            }

            camera.backgroundColor = background;
            camera.clearSolid = clearSolid;
            return white;
        }

        /// <summary>The rectangle of a rendered frame (y from the bottom) as a new image of its whole-pixel size.</summary>
        internal static Image captureView(RectangleF pRect, Image frame)
        {
            var image = new Image((int)pRect.Width, (int)pRect.Height);
            var left = (int)pRect.X;
            var bottom = (int)pRect.Y;
            for (var y = 0; y < image.height; y++)
                for (var x = 0; x < image.width; x++)
                    if (left + x < frame.width && bottom + y < frame.height)
                        image.SetPixel(x, y, frame.GetPixel(left + x, bottom + y));
            return image;
        }

        /// <summary>The colour that, blended over black and over white, gives the two samples; alpha from red.</summary>
        internal static Color getColor(Color pColorWhenBlack, Color pColorWhenWhite)
        {
            var a = getAlpha(pColorWhenBlack.r, pColorWhenWhite.r);
            return new Color(pColorWhenBlack.r / a, pColorWhenBlack.g / a, pColorWhenBlack.b / a, a);
        }

        internal static float getAlpha(float pColorWhenZero, float pColorWhenOne) => pColorWhenZero + 1 - pColorWhenOne;

        private static Camera Camera() =>
            lCamera is { gameObject.isDestroyed: false } camera ? camera : throw new InvalidOperationException("no camera to capture");
    }
}
