using Ninefold.Host.Accessibility;
using System.Collections;
using System.Runtime.InteropServices;

namespace Ninefold.Host;

/// <summary>Game time, read by components; the runtime advances it once a frame.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of game time at the start of this frame.</summary>
    public double time { get; internal set; }
    public float deltaTime { get; internal set; }
    public int frameCount { get; internal set; }
}

/// <summary>Display facts and settings, as the game sees them.</summary>
public sealed class Display(IBackend backend)
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public int screenWidth => backend.ScreenWidth;
    public int screenHeight => backend.ScreenHeight;
    public float dpi => backend.Dpi;
    public int displayModeHeight => backend.DisplayModeHeight;
    public bool fullScreen => backend.FullScreen;
    public bool maximized => backend.Maximized;
    public DesktopLook desktopLook => backend.DesktopLook;

    public void ToggleFullScreen() => backend.ToggleFullScreen();

    /// <summary>The window's title, in the game's language.</summary>
    public string title
    {
        get => backend.Title;
        set => backend.Title = value;
    }

    /// <summary>Frames a second the loop aims for; -1 runs frames as fast as the work allows.</summary>
    public int targetFrameRate { get; set; } = -1;

    public bool vSync
    {
        get => backend.VSync;
        set => backend.VSync = value;
    }

    public int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>How many windowed resizes were asked for (tests read it).</summary>
    public int resizeCount { get; private set; }

    public void SetWindowed(int width, int height)
    {
        resizeCount++;
        backend.SetWindowed(width, height);
    }
}

/// <summary>A named builder of an object tree (a prefab).</summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string name { get; } = name;
    internal Action<GameObject> Build { get; } = build;
}

/// <summary>
/// The engine: objects, the frame loop, routines, scenes, messages and the services a game needs.
/// One runtime runs on one thread; <see cref="Current"/> is the runtime of this thread.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<GameObject> roots = [];
    private readonly List<Component> pendingAwake = [];
    private readonly List<Component> unstarted = [];
    private readonly Dictionary<string, Action<Runtime>> scenes = new(StringComparer.Ordinal);
    private int batchDepth;
    private string? pendingScene;
    private Color lastClear;
    private bool wasInactive;

    public Runtime(IBackend backend, RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Backend = backend;
        current = this;
        DataFolder = options.dataFolder;
        AssetsFolder = options.assetsFolder ?? Host.DataFolder.FindAssets();
        var logFolder = options.logFolder ?? DataFolder;
        Log = options.log ?? new DebugLog(logFolder is null ? null : Path.Combine(logFolder, DebugLog.FileName), options.echoLog);
        Saves = new SaveGuard(Log);
        Saves.Failed += ShowSaveNotice;
        if (DataFolder is not null)
        {
            AtomicFile.RemoveLeftovers(DataFolder);
            Saves.kept = new KeptFolder(DataFolder, Log);
            Saves.kept.Restored += complete => Notices.Show(complete ? FolderRemadeKey : SaveFailedKey);
        }
        Prefs = DataFolder is null ? new Prefs() : new Prefs(DataFolder, Log, Saves);
        Resources = new TextResources(AssetsFolder);
        Records = new RecordStore(DataFolder, Resources, Log, Saves);
        Localization = options.localization ?? Localization.FromFile(Path.Combine(AssetsFolder, "Localization.csv"), Log);
        Localization.LanguageChanged += RetextLabels;
        Display = new Display(backend);
        Random = options.random ?? new SystemRandom();
        Routines = new RoutineScheduler(this);
        Time.time = backend.Now;
        AppDomain.CurrentDomain.UnhandledException += LogUnhandled;
    }

    // A fault on any thread reaches ninefold.log before the process ends.
    private void LogUnhandled(object sender, UnhandledExceptionEventArgs e) => Log.Write($"Unhandled exception: {e.ExceptionObject}");

    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime on this thread");

    public static Runtime? CurrentOrNone => current;

    public IBackend Backend { get; }
    public string? DataFolder { get; }
    public string AssetsFolder { get; }
    public DebugLog Log { get; }
    public Prefs Prefs { get; }
    /// <summary>Every write of the player's files goes through it; see <see cref="SaveGuard"/>.</summary>
    public SaveGuard Saves { get; }
    /// <summary>The short line shown over any scene (a failed save, a link that would not open).</summary>
    public Notices Notices { get; } = new();

    /// <summary>The screen reader's side, where the window started one (an accessibility bus is there); set from any thread.</summary>
    public IAccessibilityBridge? Accessibility
    {
        get => accessibility;
        set
        {
            accessibility = value;
            accessibilityStale = true;
        }
    }

    private volatile IAccessibilityBridge? accessibility;

    // The tree goes out after a frame that changed, and once after the bridge comes.
    private volatile bool accessibilityStale;

    /// <summary>Says a text to a screen reader, where one listens.</summary>
    public void Announce(string text) => Accessibility?.Announce(text);
    public TextResources Resources { get; }
    /// <summary>The data folder, resources, log and save guard, for the record code.</summary>
    public RecordStore Records { get; }
    public Localization Localization { get; }
    public Display Display { get; }
    public IRandomSource Random { get; set; }

    /// <summary>The player's calendar date (the puzzle of the day follows it); tests set their own.</summary>
    public Func<DateOnly> Today { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);
    public InputState Input { get; } = new();
    public FrameClock Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public Widgets Widgets { get; } = new();

    public bool isPaused { get; private set; }
    public bool isQuitting { get; private set; }
    public string? activeScene { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    // ---- objects -------------------------------------------------------------------------

    internal void AddRoot(GameObject go)
    {
        roots.Add(go);
        TreeChanged();
    }

    internal void RemoveRoot(GameObject go)
    {
        roots.Remove(go);
        TreeChanged();
    }

    internal void ComponentAdded(Component c)
    {
        if (batchDepth > 0)
        {
            pendingAwake.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            unstarted.Add(c);
            c.Awake();
        }
        if (!c.gameObject.isDestroyed && c.gameObject.activeInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
        }
    }

    internal void ActiveChanged(GameObject go, bool nowActive)
    {
        // Lists are lent out and taken back, since a component's OnEnable or OnDisable may show or hide others.
        var subtree = subtreeLists.Count > 0 ? subtreeLists.Pop() : [];
        CollectSubtree(go, subtree);
        foreach (var c in subtree)
        {
            if (pendingAwake.Contains(c)) continue;
            if (nowActive) Wake(c);
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                Routines.StopAll(c);
                c.OnDisable();
            }
        }
        subtree.Clear();
        subtreeLists.Push(subtree);
    }

    private readonly Stack<List<Component>> subtreeLists = new();

    // The components of go and of every descendant whose own flag is on (others stay hidden).
    private static void CollectSubtree(GameObject node, List<Component> into)
    {
        into.AddRange(node.Components);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].activeSelf) CollectSubtree(children[i], into);
    }

    /// <summary>Builds objects whose components wake only once the whole tree exists and is wired.</summary>
    public T Batch<T>(Func<T> build)
    {
        batchDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            batchDepth--;
        }
        if (batchDepth == 0) WakePending();
        return result;
    }

    private void WakePending()
    {
        while (pendingAwake.Count > 0)
        {
            var batch = pendingAwake.ToArray();
            pendingAwake.Clear();
            foreach (var c in batch)
                if (!c.gameObject.isDestroyed && c.gameObject.activeInHierarchy) Wake(c);
        }
    }

    /// <summary>A fresh copy of a template under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(Template template, GameObject? parent) =>
        Batch(() =>
        {
            var go = new GameObject(this, template.name, parent);
            template.Build(go);
            return go;
        });

    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.runtime != this) throw new ArgumentException($"{go.path} belongs to another runtime", nameof(go));
        if (go.parent is not null) go.SetParent(null);
        go.keptAcrossScenes = true;
    }

    public void Destroy(GameObject go)
    {
        if (go.isDestroyed) return;
        var all = go.SelfAndDescendants().ToList();
        foreach (var node in all)
        {
            foreach (var c in node.Components)
            {
                Routines.StopAll(c);
                if (c.enabledCalled)
                {
                    c.enabledCalled = false;
                    c.OnDisable();
                }
            }
        }
        foreach (var node in all)
        {
            foreach (var c in node.Components)
                if (c.awoken) c.OnDestroy();
            node.isDestroyed = true;
        }
        go.DetachForDestroy();
        Widgets.Forget(all);
    }

    /// <summary>The object at a hierarchy path from a root ("GameScene/keyMenu"), or none.</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = roots.LastOrDefault(r => r.name == parts[0] && !r.isDestroyed);
        if (root is null) return null;
        return parts.Length == 1 ? root : root.Find(parts[1]);
    }

    public IEnumerable<GameObject> AllObjects() => roots.ToArray().SelectMany(r => r.SelfAndDescendants());

    public IEnumerable<T> FindAll<T>() where T : class =>
        AllObjects().SelectMany(o => o.Components).OfType<T>();

    /// <summary>The first component of type T that <paramref name="match"/> accepts, in the order of <see cref="FindAll{T}"/>, without allocating.</summary>
    public T? FindFirst<T>(Func<T, bool> match) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
            if (FindFirst(roots[i], match) is { } found) return found;
        return null;
    }

    private static T? FindFirst<T>(GameObject node, Func<T, bool> match) where T : class
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T c && match(c)) return c;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (FindFirst(children[i], match) is { } found) return found;
        return null;
    }

    // ---- scenes --------------------------------------------------------------------------

    public void RegisterScene(string name, Action<Runtime> build) => scenes[name] = build;

    /// <summary>After a scene has been built and its objects woken; tools that join every scene listen here.</summary>
    public event Action<string>? SceneLoaded;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Loads the scene at the start of the next frame: every object that is not kept is destroyed.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"no scene named {name}", nameof(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene right away (the first scene, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!scenes.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named {name}", nameof(name));
        pendingScene = null;
        foreach (var root in roots.ToArray())
            if (!root.keptAcrossScenes) Destroy(root);
        activeScene = name;
        Batch(() =>
        {
            build(this);
            return 0;
        });
        SceneLoaded?.Invoke(name);
    }

    // ---- frame loop ----------------------------------------------------------------------

    /// <summary>One frame: input polled, Start, taps and Update, routines, LateUpdate, draw, end-of-frame routines.</summary>
    /// <remarks>When nothing moves, a window waits after it for input for at most one frame interval.</remarks>
    public void Tick(Action<InputState>? injectInput = null) => Tick(injectInput, 1);

    /// <summary>
    /// One frame, after which a window with nothing moving may rest for up to <paramref name="maxFrames"/>
    /// frame intervals (fewer when input comes or a routine is due). Returns how many frame intervals
    /// the frame stood for: one while anything moves, and always one headless.
    /// </summary>
    private int Tick(Action<InputState>? injectInput, double maxFrames)
    {
        current = this;
        if (pendingScene is not null) LoadSceneNow(pendingScene);

        Input.BeginFrame(Backend.Now);
        Backend.PollInput(Input);
        injectInput?.Invoke(Input);
        if (Input.closeRequested || quitRequested)
        {
            Quit();
            return 1;
        }
        // Only a change pauses or resumes, so a script's own pause and resume stand between changes.
        if (Input.windowInactive != wasInactive)
        {
            wasInactive = Input.windowInactive;
            SetPaused(wasInactive);
        }
        if (unstarted.Count > 0) StartPending();

        // After Start, so a handler finds its component started whichever way the player pressed.
        HandleInput();
        if (accessibility is { } reader) Widgets.PressFromReader(this, reader);
        foreach (var c in ActiveComponents(frameComponents)) if (c.enabledCalled && c.started) c.Update();
        Routines.ResumeFrameWaits();
        foreach (var c in ActiveComponents(frameComponents)) if (c.enabledCalled && c.started) c.LateUpdate();

        var changed = Draw();
        Routines.ResumeEndOfFrame();
        CheckFolder();

        return AdvanceClock(changed, maxFrames);
    }

    // Reused for each key, so handing keys on allocates nothing.
    private readonly List<Component> keyListeners = [];

    // The frame's events one at a time, in the order they came: each meets the state the one
    // before it left (a tap on a cell selects it, and a tap on the pad just after enters there).
    private void HandleInput()
    {
        Widgets.BeginInput(this);
        var events = Input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (Input.TryTap(e, out var tap)) Widgets.Tap(this, tap);
            else if (e.kind is InputKind.KeyDown or InputKind.KeyRepeat) HandleKey(e);
        }
    }

    private void HandleKey(in InputEvent e)
    {
        var repeat = e.kind == InputKind.KeyRepeat;
        // Full screen belongs to the window, so it is the same key in every scene.
        if (e.key == Key.F11)
        {
            if (!repeat) Display.ToggleFullScreen();
            return;
        }
        var press = new KeyPress(e.key, e.modifiers, repeat, !repeat && Widgets.HandleKey(this, e));
        // A snapshot per key: what a key shows hears the next key, not this one.
        foreach (var c in ActiveComponents(keyListeners))
            if (c.enabledCalled && c.started) c.OnKey(press);
    }

    // A snapshot, reused: components made while these start wait for the next frame; hidden ones stay pending.
    private readonly List<Component> starting = [];

    private void StartPending()
    {
        starting.Clear();
        starting.AddRange(unstarted);
        foreach (var c in starting)
        {
            if (c.gameObject.isDestroyed) { unstarted.Remove(c); continue; }
            if (!c.enabledCalled) continue;
            unstarted.Remove(c);
            c.started = true;
            c.Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="count"/> frames: headless exactly that many, in a window that many frame
    /// intervals, where one frame at rest stands for every interval it waited.
    /// </summary>
    public void RunFrames(int count)
    {
        for (var left = count; left > 0 && !isQuitting;) left -= Tick(null, left);
    }

    /// <summary>Seconds between frames at the target rate; 0 runs frames as fast as the work allows.</summary>
    private double FrameInterval => Display.targetFrameRate > 0 ? 1.0 / Display.targetFrameRate : 0;

    // Nothing moves when no routine runs next frame, the frame drew nothing new and no scene or shown
    // component waits to start: the next frame could only differ through input or a routine's deadline.
    // Settling is all of that but the frame's own drawing: the next frame shows whether it goes on.
    private bool Settling =>
        pendingScene is null && !Routines.HasFrameWaits && !isQuitting && !unstarted.Exists(c => c.enabledCalled);

    private double wakeBy = double.PositiveInfinity;

    /// <summary>
    /// Asks for a frame no later than this game time even when nothing moves: for a component whose
    /// Update keeps time, such as a clock that shows seconds. It holds for the frame that asks.
    /// </summary>
    public void WakeBy(double time) => wakeBy = Math.Min(wakeBy, time);

    private bool idle;

    private int AdvanceClock(bool changed, double maxFrames)
    {
        var interval = FrameInterval;
        double? restUntil = null;
        var settling = Settling;
        if (interval > 0 && settling && !changed)
            restUntil = Math.Min(Math.Min(Routines.NextDeadline, wakeBy), Time.time + maxFrames * interval);
        wakeBy = double.PositiveInfinity;
        // Once nothing waits for frames: while keys come faster than the loop rests (typing), too.
        if (settling && !Backend.IsHeadless) HeapTrim.AtRest(idle);
        Backend.WaitForNextFrame(interval, restUntil, settling);
        var now = Backend.Now;
        // A rest that ran to its deadline had no input: play has stopped, for now.
        idle = restUntil is double until && now >= until;
        var frames = restUntil is null ? 1 : Math.Max(1, (int)Math.Round((now - Time.time) / interval));
        Time.deltaTime = (float)(now - Time.time);
        Time.time = now;
        Time.frameCount++;
        return frames;
    }

    // Reused by Update and LateUpdate, so a frame at rest allocates no component list.
    private readonly List<Component> frameComponents = [];

    // The components of the shown tree as last walked, and the tree's version then: a frame walks
    // the tree again only after it changed (an object shown, hidden, moved, made or destroyed, a
    // component added), not for Update, LateUpdate and every key.
    private readonly List<Component> shownComponents = [];
    private int treeVersion, walkedVersion = -1;

    /// <summary>Which objects are shown or what they hold changed: the next walk of the tree starts afresh.</summary>
    internal void TreeChanged() => treeVersion++;

    /// <summary>The components of every shown object, in tree order, as a snapshot the frame can iterate.</summary>
    private List<Component> ActiveComponents(List<Component>? into = null)
    {
        if (walkedVersion != treeVersion)
        {
            shownComponents.Clear();
            for (var i = 0; i < roots.Count; i++) CollectActive(roots[i], shownComponents);
            walkedVersion = treeVersion;
        }
        var list = into ?? [];
        list.Clear();
        list.AddRange(shownComponents);
        return list;
    }

    private static void CollectActive(GameObject node, List<Component> list)
    {
        if (!node.activeSelf || node.isDestroyed) return;
        list.AddRange(node.Components);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) CollectActive(children[i], list);
    }

    /// <summary>The draw list of the visible scene, in screen pixels, back to front, as a new list.</summary>
    public List<DrawCommand> BuildDrawList(out Color clearColor)
    {
        var list = new List<DrawCommand>();
        Widgets.BuildDrawList(this, list, out clearColor);
        return list;
    }

    // Two lists take turns: this frame's is built into the one before last, so a frame allocates
    // no list, and the back end may keep the list it was last shown until the next frame is drawn.
    private List<DrawCommand> drawing = [];
    private List<DrawCommand> lastDrawn = [];

    private bool Draw()
    {
        (drawing, lastDrawn) = (lastDrawn, drawing);
        Widgets.BuildDrawList(this, lastDrawn, out var clearColor);
        var changed = clearColor != lastClear ||
            !CollectionsMarshal.AsSpan(lastDrawn).SequenceEqual(CollectionsMarshal.AsSpan(drawing));
        Backend.Present(lastDrawn, clearColor, changed);
        lastClear = clearColor;
        // A screen reader's tree changes only with what is shown.
        if ((changed || accessibilityStale) && accessibility is { } bridge)
        {
            accessibilityStale = false;
            bridge.Publish(Widgets.AccessibleTree(this, "Ninefold", out var focusedNode), focusedNode);
        }
        return changed;
    }

    /// <summary>Renders the scene as a camera sees it, over a solid colour, into a new image.</summary>
    public Image RenderCamera(Color clearColor) => Backend.Render(BuildDrawList(out _), clearColor);

    // ---- application events --------------------------------------------------------------

    public void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        foreach (var c in ActiveComponents().Where(c => c.enabledCalled).ToArray()) Notify(c, () => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Quits as the window's close button does: every component hears it, so saves happen.</summary>
    public void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        foreach (var c in AllObjects().SelectMany(o => o.Components).Where(c => c.awoken).ToArray()) Notify(c, c.OnApplicationQuit, "OnApplicationQuit");
    }

    // One component that fails to hear a pause or the quit must not keep the others from saving.
    private void Notify(Component c, Action notification, string name)
    {
        try
        {
            notification();
        }
        catch (Exception e)
        {
            Log.Write($"{name} of {c.GetType().Name} on {c.gameObject.name} failed: {e}");
        }
    }

    /// <summary>The localisation key of the notice shown once a run when a save fails.</summary>
    public const string SaveFailedKey = "k_saveFailed";

    /// <summary>The localisation key of the notice shown when the data folder was removed during play and written back.</summary>
    public const string FolderRemadeKey = "k_folderRemade";

    // A removed data folder is noticed at the next save, or within a second when nothing saves.
    private double folderCheckedAt;

    private void CheckFolder()
    {
        if (Saves.kept is null || Time.time - folderCheckedAt < 1) return;
        folderCheckedAt = Time.time;
        Saves.kept.Check();
    }

    private bool saveNoticeShown;

    private void ShowSaveNotice(string file)
    {
        if (saveNoticeShown) return;
        saveNoticeShown = true;
        Notices.Show(SaveFailedKey);
    }

    private volatile bool quitRequested;

    /// <summary>
    /// Asks for the quit of the close button at the start of the next frame, waking a window at
    /// rest; safe from any thread, so a signal handler can call it.
    /// </summary>
    public void RequestQuit()
    {
        quitRequested = true;
        Backend.Wake();
    }

    /// <summary>Runs frames until the app quits.</summary>
    public void Run()
    {
        while (!isQuitting) Tick(null, double.PositiveInfinity);
    }

    private void RetextLabels()
    {
        foreach (var label in FindAll<Label>()) label.ApplyLocalization();
    }

    public void Dispose()
    {
        foreach (var root in roots.ToArray()) Destroy(root);
        AppDomain.CurrentDomain.UnhandledException -= LogUnhandled;
        Log.Dispose();
        if (current == this) current = null;
    }
}

public sealed class RuntimeOptions
{
    /// <summary>The player's data folder; none keeps preferences and the log in memory only.</summary>
    public string? dataFolder;
    /// <summary>Where ninefold.log goes; none puts it in the data folder.</summary>
    public string? logFolder;
    public string? assetsFolder;
    public DebugLog? log;
    public bool echoLog = true;
    public Localization? localization;
    public IRandomSource? random;
}
