using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// The play time of the level on screen. It runs only while the player can play: the number pad
/// shown (the in-game menu and its panels pause it), the app neither paused nor minimised nor out
/// of focus, the board not yet complete. It is kept with the unfinished game and resumed with it.
/// </summary>
public sealed class LevelTimer : Component
{
    public BoardControl control = null!;

    /// <summary>Shows the time, m:ss.</summary>
    public Label clock = null!;

    /// <summary>Names the level being played ("Normal 12").</summary>
    public Label levelName = null!;

    public double seconds { get; private set; }
    public bool isRunning => begun && !finished && !runtime.isPaused && control.keyMenu.gameObject.activeInHierarchy;

    // The frame in which the level loaded; the time before it was spent elsewhere.
    private int begunFrame;

    // A frame longer than this was a stall (a window being dragged, a slow start), not play.
    private const float LongestFrame = 1f;

    // A window at rest wakes this often at least, well inside the longest frame: a wake comes a
    // little late, and the lateness of a frame cut to the longest would be lost from the clock.
    private const double RestAtMost = 0.5;

    private bool begun;
    private bool finished;
    private Difficulty difficulty = Difficulty.Starter;
    private int level;

    /// <summary>The level is loaded: its game goes on from <paramref name="from"/> seconds (0 for a new one).</summary>
    public void Begin(Difficulty difficulty, int level, double from)
    {
        this.difficulty = difficulty;
        this.level = level;
        Start(from, runtime.Localization.Get(difficulty.nameKey) + " " + NumberText.Of(level + 1));
    }

    /// <summary>A puzzle of the player's own: kept out of the levels' times and statistics.</summary>
    public void BeginOwn(double from)
    {
        own = true;
        Start(from, runtime.Localization.Get("k_yourPuzzle"));
    }

    private bool own;

    private void Start(double from, string name)
    {
        seconds = from;
        begun = true;
        begunFrame = Time.frameCount;
        levelName.text = name;
        Show();
    }

    /// <summary>
    /// Saved whenever the unfinished game is, except after a move when it was saved less than
    /// <see cref="MoveSaveEvery"/> seconds of play ago (<paramref name="afterMove"/>): a kill then
    /// costs that second of the clock, never a move, and moves at typing speed write one file fewer.
    /// </summary>
    public void Save(bool afterMove = false)
    {
        if (!begun || finished || own) return;
        if (afterMove && savedSeconds is { } saved && seconds >= saved && seconds - saved < MoveSaveEvery) return;
        // A time that could not be written is tried again at the next move.
        savedSeconds = LevelTime.Save(runtime.Records, difficulty.type, level, seconds) ? seconds : null;
    }

    public const double MoveSaveEvery = 1;

    // The time last saved; none before the first save of this level.
    private double? savedSeconds;

    public void HintUsed()
    {
        if (!own) Statistics.RecordHint(runtime.Records, difficulty);
    }

    /// <summary>The board is complete: the clock stops; the finish and its time are recorded with the level.</summary>
    public void Complete()
    {
        if (!begun || finished) return;
        finished = true;
        Show();
    }

    protected override void Update()
    {
        if (!isRunning || Time.frameCount == begunFrame) return;
        var shownBefore = Math.Floor(seconds);
        seconds = Math.Min(seconds + Math.Min(Time.deltaTime, LongestFrame), LevelTime.MaxSeconds);
        if (Math.Floor(seconds) != shownBefore) Show();
        // A window at rest sleeps until a frame is due: this one is, at the next second shown, and
        // before a frame would count as a stall.
        runtime.WakeBy(Time.time + Math.Min(RestAtMost, Math.Floor(seconds) + 1 - seconds));
    }

    private void Show() => clock.text = NumberText.Time(seconds);
}
