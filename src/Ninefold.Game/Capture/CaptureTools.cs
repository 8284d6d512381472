using Ninefold.Host;

namespace Ninefold.Capture;

/// <summary>Puts both capture tools into every scene (the --capture option).</summary>
public static class CaptureTools
{
    public const string ScreenCaptureObject = "ScreenCapture";

    public static void AddToEveryScene(Runtime runtime) => runtime.SceneLoaded += _ => AddTo(runtime);

    private static void AddTo(Runtime runtime)
    {
        // The transparent capture needs the scene's own camera; the store capture's share rule
        // removes the copy made for every scene after the first.
        var camera = runtime.FindAll<Camera>().FirstOrDefault(c => !c.gameObject.keptAcrossScenes);
        if (camera is not null && camera.gameObject.GetComponent<CameraImage>() is null)
            camera.gameObject.AddComponent<CameraImage>();
        new GameObject(runtime, ScreenCaptureObject).AddComponent<ScreenCapture>();
    }
}
