using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Tests.Menus;

/// <summary>
/// The main menu scene on a headless runtime with its own data folder, driven through the real
/// input path: taps at the centre of an object, keys going down, frames.
/// </summary>
internal sealed class MenuHarness : IDisposable
{
    // Long enough for a go-down followed by a pop-up (13 frames).
    public const int TransitionFrames = 16;

    public readonly string dataFolder;
    private bool ownsFolder = true;
    public readonly HeadlessBackend backend;
    public readonly Runtime runtime;
    public readonly RecordingLinks links = new();

    public MenuHarness(int width = 600, int height = 800, string? dataFolder = null, Action<Prefs>? prefs = null,
        IRandomSource? random = null, Localization? localization = null, Func<Runtime, PlatformServices>? platform = null)
    {
        this.dataFolder = dataFolder ?? Directory.CreateTempSubdirectory("ninefold-menus-").FullName;
        backend = new HeadlessBackend(width, height);
        runtime = new Runtime(backend, new RuntimeOptions
        {
            dataFolder = this.dataFolder,
            assetsFolder = DataFolder.FindAssets(),
            echoLog = false,
            random = random,
            localization = localization,
        });
        prefs?.Invoke(runtime.Prefs);
        PlatformServices.Install(runtime, platform?.Invoke(runtime) ?? new PlatformServices { linkOpener = links });
        GameScenes.RegisterAll(runtime);
        GameState.Open(runtime);
        if (!runtime.HasScene(GameScene.Name)) runtime.RegisterScene(GameScene.Name, rt => _ = new GameObject(rt, GameScene.Name));
        runtime.LoadSceneNow(MainMenuScene.Name);
        runtime.Tick();
    }

    /// <summary>For the prefs hook: an unfinished game of that level, its resume flag and its resume record.</summary>
    public static void UnfinishedGame(Prefs prefs, int difficult = 1, int level = 11)
    {
        prefs.SetInt("isNotCompletd", 101);
        File.WriteAllText(Path.Combine(Runtime.Current.DataFolder!, "lastSave"),
            $"{{\"difficult\":{difficult},\"level\":{level},\"yourData\":[{string.Join(",", new int[81])}],\"yourNotes\":[{string.Join(",", new int[81])}]}}");
    }

    public GameObject Find(string path) =>
        runtime.Find(MainMenuScene.Name + "/" + path) ?? throw new InvalidOperationException("no object " + path);

    public bool Shown(string path) => runtime.Find(MainMenuScene.Name + "/" + path)?.activeInHierarchy == true;

    public string Text(string path) => Find(path).GetComponent<Label>()!.text;

    /// <summary>Taps the centre of a visible object, then lets the transitions run.</summary>
    public void Tap(string path, int frames = TransitionFrames)
    {
        var go = Find(path);
        Assert.True(go.activeInHierarchy, path + " is not shown");
        runtime.Tap(go);
        Frames(frames);
    }

    public void Press(Key key, int frames = TransitionFrames)
    {
        runtime.Press(key);
        Frames(frames);
    }

    public void Frames(int count) => runtime.Frames(count);

    public string ShownPanel()
    {
        string[] panels = ["MainPanel", "DifficultyPanel", "OptionsPanel", "LanguagePanel", "LevelPanel", "QuitPanel", "HelpPanel"];
        var shown = panels.Where(Shown).ToArray();
        return string.Join("+", shown);
    }

    /// <summary>Ends this run and starts the game again on the same data folder.</summary>
    public MenuHarness Restart()
    {
        runtime.Quit();
        runtime.Dispose();
        ownsFolder = false;
        return new MenuHarness(backend.ScreenWidth, backend.ScreenHeight, dataFolder);
    }

    public void Dispose()
    {
        runtime.Dispose();
        if (!ownsFolder) return;
        try { Directory.Delete(dataFolder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Remembers the addresses the game asked to open instead of starting a browser.</summary>
internal sealed class RecordingLinks : ILinkOpener
{
    public readonly List<string> opened = [];
    public void Open(string address) => opened.Add(address);
}
