using System.Globalization;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Data;

/// <summary>
/// The player's choices carried from the main menu to the game scene and back (difficulty,
/// level, resume) and the language. One per process, on an object kept across scenes, made
/// with the device manager by <see cref="Open"/> where the program (or a test) starts.
/// Reading <see cref="share"/> only looks it up.
/// </summary>
public sealed class GameState : Component
{
    // One runtime per thread, so one shared state per thread.
    [ThreadStatic] private static GameState? _share;

    private int _language;

    // The level counts by their old names, read from the one table of difficulties. Despite the
    // names they are counts, not the number of the last level.
    public int StarterLastLevel => Difficulty.Starter.levelCount;
    public int NormalLastLevel => Difficulty.Normal.levelCount;
    public int MasterLastLevel => Difficulty.Master.levelCount;

    public int difficultType;
    public int currentLevel;
    public bool isResume;

    /// <summary>The main menu is built again in a new look: it opens on the appearance panel, where the look was chosen.</summary>
    public bool showAppearance;

    /// <summary>The player's own puzzle for the next game scene in place of a level; the scene takes it (and clears it).</summary>
    public YourPuzzle? yourPuzzle;

    /// <summary>
    /// The technique being practised: the chooser shows only the levels whose hardest step it is,
    /// and the level played offers Explain when that step comes. None for ordinary play.
    /// </summary>
    public Technique practise;

    /// <summary>The state made by <see cref="Open"/> for this thread's runtime.</summary>
    public static GameState share =>
        KeptObject.IsLive(_share) ? _share : throw new InvalidOperationException("no game state: GameState.Open makes it at start");

    /// <summary>
    /// Makes the state and the device manager of <paramref name="runtime"/>, once: loads the
    /// language, brings the completed counts up to date and sets the device up.
    /// </summary>
    public static GameState Open(Runtime runtime)
    {
        if (KeptObject.IsLive(_share) && _share.runtime == runtime) return _share;
        var created = KeptObject.Create<GameState>(runtime, "GameState");
        // Registered before set-up, so a read of share during it returns this same object.
        _share = created;
        created.Initial();
        return created;
    }

    public int language => _language;

    /// <summary>Where the system language comes from; none means the current UI culture (the environment's LANGUAGE, LC_ALL, LC_MESSAGES, LANG when it is invariant). Per thread, so a test can replace it.</summary>
    public static Func<CultureInfo>? systemCulture
    {
        get => _systemCulture;
        set => _systemCulture = value;
    }

    [ThreadStatic] private static Func<CultureInfo>? _systemCulture;

    private void Initial()
    {
        LoadLanguage();
        WearAppearance();
        LevelState.ReconcileCounts(this);
        DeviceCallManager.Setup(runtime);
    }

    /// <summary>The look chosen in Options; a stored number that names no choice is Dark.</summary>
    public Appearance appearance
    {
        get
        {
            var n = Prefs.GetInt(PrefKeys.Appearance);
            return Enum.IsDefined((Appearance)n) ? (Appearance)n : Appearance.Dark;
        }
    }

    /// <summary>Stores the player's choice of look, writes the preferences out and wears it from the next scene built.</summary>
    public void SetAppearance(Appearance choice)
    {
        Prefs.SetInt(PrefKeys.Appearance, (int)choice);
        Prefs.Save();
        WearAppearance();
    }

    // Following the desktop asks it afresh, so a desktop switched to light since the start is seen.
    private void WearAppearance()
    {
        var desktop = appearance == Appearance.FollowDesktop ? runtime.Display.desktopLook : DesktopLook.None;
        Palette.Wear(runtime, Palette.Of(Palette.LookFor(appearance, desktop)));
    }

    private void LoadLanguage()
    {
        if (Prefs.GetInt(PrefKeys.GameInitialized) != 0)
        {
            var n = Prefs.GetInt(PrefKeys.GameLanguage);
            if (n is < 0 or > 2) n = GameLanguage.English;
            _language = n;
            SelectLanguage(n);
            return;
        }
        SaveGameLanguage(SystemLanguage());
        // Not written out here: it reaches storage with the next write.
        Prefs.SetInt(PrefKeys.GameInitialized, 1);
    }

    // The build runs with invariant globalisation, where the culture is always empty: then the
    // environment says what the desktop's language is.
    private static int SystemLanguage()
    {
        var culture = systemCulture?.Invoke() ?? CultureInfo.CurrentUICulture;
        if (culture.Name.Length > 0) return GameLanguage.FromCulture(culture);
        return GameLanguage.FromEnvironment(Environment.GetEnvironmentVariable) ?? GameLanguage.English;
    }

    private void SelectLanguage(int number)
    {
        runtime.Localization.SetLanguage(GameLanguage.LocalizationName(number));
        runtime.Display.title = runtime.Localization.Get("k_title");
    }

    public void SaveGameLanguage(int number)
    {
        SelectLanguage(number);
        _language = number;
        Prefs.SetInt(PrefKeys.GameLanguage, number);
        Prefs.Save();
    }

    public int StarterCompletedCount
    {
        get => GetCompletedCount(Difficulty.Starter);
        set => SetCompletedCount(Difficulty.Starter, value);
    }

    public int NormalCompletedCount
    {
        get => GetCompletedCount(Difficulty.Normal);
        set => SetCompletedCount(Difficulty.Normal, value);
    }

    public int MasterCompletedCount
    {
        get => GetCompletedCount(Difficulty.Master);
        set => SetCompletedCount(Difficulty.Master, value);
    }

    /// <summary>The stored number of finished levels of a difficulty.</summary>
    public int GetCompletedCount(Difficulty difficulty) => Prefs.GetInt(PrefKeys.Completed(difficulty));

    /// <summary>Stores the number of finished levels of a difficulty and writes the store out.</summary>
    public void SetCompletedCount(Difficulty difficulty, int count)
    {
        Prefs.SetInt(PrefKeys.Completed(difficulty), count);
        Prefs.Save();
    }

    /// <summary>A level is finished: its difficulty's count is stored and the resume offer withdrawn, in one write.</summary>
    public void FinishLevel(Difficulty difficulty, int count)
    {
        Prefs.SetInt(PrefKeys.Completed(difficulty), count);
        Prefs.SetInt(PrefKeys.isNotCompletd, 0);
        Prefs.Save();
    }

    /// <summary>True while an unfinished game can be resumed.</summary>
    public bool isNotCompleted
    {
        get => Prefs.GetInt(PrefKeys.isNotCompletd) == PrefKeys.ResumableGame;
        set
        {
            Prefs.SetInt(PrefKeys.isNotCompletd, value ? PrefKeys.ResumableGame : 0);
            Prefs.Save();
        }
    }

    /// <summary>
    /// The unfinished game that may be offered: the resume record, while the flag is set (a record
    /// that names no level of the pack reads as none). A flag that points at no such record is
    /// withdrawn, so the offer never opens a board other than the one last played.
    /// </summary>
    public GameTmpData? ResumableGame()
    {
        if (!isNotCompleted) return null;
        if (GameTmpData.Load(runtime.Records) is { } record)
        {
            if (!Completion.FinishInterrupted(this, record)) return record;
            Log.Write("The saved game was finished when the game last ended; its finish is recorded now");
            return null;
        }
        Log.Write("The resume offer named no saved game; withdrawn");
        isNotCompleted = false;
        return null;
    }

    /// <summary>The levels of a difficulty with a game started and not finished: the latest one offered and those waiting.</summary>
    public HashSet<int> StartedLevels(Difficulty difficulty)
    {
        var levels = StartedGames.Load(runtime.Records).games.Where(g => !g.IsOwn && g.difficult == difficulty.type).Select(g => g.level).ToHashSet();
        if (ResumableGame() is { } latest && latest.difficult == difficulty.type) levels.Add(latest.level);
        return levels;
    }

    /// <summary>
    /// The player's own puzzle that the main menu's Continue offers: the latest game, when the last
    /// game played was a puzzle of theirs, it is unfinished and the puzzle is still on their list.
    /// </summary>
    public YourPuzzle? ResumableOwnPuzzle()
    {
        if (Prefs.GetInt(PrefKeys.ContinueYourPuzzle) != 1 || YourPuzzleSave.Load(runtime.Records) is not { } game) return null;
        return YourPuzzles.Load(runtime.Records).Find(game.givens);
    }

    /// <summary>The difficulty of <see cref="difficultType"/>; any unknown type reads as Starter.</summary>
    public Difficulty difficulty => Difficulty.Of(difficultType);

    /// <summary>The difficulty's word ("Starter", "Normal", "Master"), which names its puzzles and its progress file.</summary>
    public string difficultFilename => difficulty.word;

    /// <summary>True when <see cref="currentLevel"/> is a level of <see cref="difficultType"/>.</summary>
    public bool hasCurrentLevel() =>
        currentLevel >= 0 && Difficulty.Find(difficultType) is { } difficulty && currentLevel < difficulty.levelCount;
}
