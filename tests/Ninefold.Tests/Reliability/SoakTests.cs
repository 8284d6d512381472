using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Scenes;
using Ninefold.Tests.Menus;
using Xunit.Abstractions;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// A long headless run of random keys and taps across the main menu and the game scene, on the
/// shipped levels. After every input the conflict marks must equal a fresh recomputation; every
/// record written must read back; quitting (the quit panel, or the end of the run) and starting
/// again must bring back exactly what was stored, the unfinished board included.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private static readonly Key[] PlayKeys =
    [
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9,
        Key.Keypad1, Key.Keypad5, Key.Keypad9, Key.Space, Key.N, Key.Backspace, Key.Delete,
        Key.Up, Key.Down, Key.Left, Key.Right, Key.Escape, Key.Tab, Key.Enter,
    ];

    // Four players, each with a data folder of their own, share the inputs so the run uses four cores.
    private const int Players = 4;

    [Fact]
    public void Random_play_keeps_marks_records_and_progress_sound()
    {
        var inputs = Stress.Scale(100_000, 1_000_000);
        var seed = Stress.Seed(output, "soak");
        var reports = new string[Players];
        var failures = new Exception?[Players];
        var threads = Enumerable.Range(0, Players).Select(p => new Thread(() =>
        {
            try { reports[p] = Play(inputs / Players, seed + p); }
            catch (Exception e) { failures[p] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var report in reports.Where(r => r is not null)) output.WriteLine(report);
        if (failures.FirstOrDefault(f => f is not null) is { } failure) throw new InvalidOperationException("a player failed", failure);
    }

    // One player's share of the run; gives the figures of the run.
    private static string Play(int inputs, int seed)
    {
        var random = new Random(seed);
        var folder = Directory.CreateTempSubdirectory("ninefold-soak-").FullName;
        var run = new Run(folder, seed);
        int keys = 0, taps = 0, pauses = 0, restarts = 0, gameInputs = 0, finished = 0, checks = 0;
        try
        {
            for (var i = 0; i < inputs; i++)
            {
                var board = run.Board;
                if (board is not null) gameInputs++;
                var playing = board is { currentBoardData: not null, isGameCompleted: false };
                var roll = random.Next(100);
                // Half the moves on a board come from a player who knows the answer, so levels do get finished.
                var knowing = playing && random.Next(2) == 0 ? KnowingMove(board!, random) : null;
                if (knowing is { } open)
                {
                    taps++;
                    run.runtime.Tap(open.gameObject);
                }
                else if (playing && roll % 2 == 0 && KnowingKey(board!) is { } answer)
                {
                    keys++;
                    run.runtime.Press(answer);
                }
                else if (roll < 45)
                {
                    keys++;
                    var key = PlayKeys[random.Next(PlayKeys.Length)];
                    var shift = key == Key.Tab && random.Next(2) == 0;
                    if (shift) run.runtime.Chord(Key.LeftShift, key);
                    else run.runtime.Press(key);
                }
                else if (roll < 98)
                {
                    taps++;
                    var buttons = run.runtime.FindAll<Button>().Where(b => b.gameObject.activeInHierarchy).ToArray();
                    var at = roll < 90 && buttons.Length > 0
                        ? Widgets.ToScreen(run.runtime, buttons[random.Next(buttons.Length)].gameObject, out _)
                        : new System.Numerics.Vector2(random.Next(run.backend.ScreenWidth), random.Next(run.backend.ScreenHeight));
                    run.runtime.TapAt(at);
                }
                else
                {
                    pauses++;
                    run.runtime.SetPaused(true);
                    run.runtime.Tick();
                    run.runtime.SetPaused(false);
                }
                var idle = random.Next(50) == 0 ? 40 : random.Next(3);
                for (var f = 0; f < idle && !run.runtime.isQuitting; f++) run.runtime.Tick();

                var where = $"seed {seed}, input {i}";
                if (run.Board is { } now)
                {
                    CheckMarks(now, where);
                    if (now.isGameCompleted && playing && ReferenceEquals(now, board)) finished++;
                }
                if (i % 50 == 0 || run.runtime.isQuitting)
                {
                    checks++;
                    CheckRecords(folder, where);
                }
                if (run.runtime.isQuitting)
                {
                    restarts++;
                    run = run.Restart();
                }
            }

            // The end of the run: quit as the window's close button does, start again, compare.
            var kept = run.Board is { currentBoardData: not null, isGameCompleted: false } last ? Snapshot(last) : null;
            var stored = run.Quit();
            CheckRecords(folder, $"seed {seed}, at the end");
            run = new Run(folder, seed);
            Assert.Equal(stored, StoredFiles(folder));
            if (kept is not null)
            {
                Assert.True(GameState.share.isNotCompleted, "the unfinished board was not offered for resuming");
                run.Tap(MainMenuScene.Name + "/MainPanel/Resume");
                Assert.Equal(kept, Snapshot(run.Board ?? throw new InvalidOperationException("resume did not open the board")));
            }
            return $"soak player seed {seed}: {inputs} inputs ({keys} keys, {taps} taps; {gameInputs} in the game scene), {pauses} pauses, " +
                             $"{restarts} restarts by the quit button, {finished} levels finished, {checks} record checks; " +
                             $"unfinished board at the end: {(kept is null ? "none" : "restored")}; nothing lost";
        }
        finally
        {
            run.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One run of the game on the soak's data folder.</summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessBackend backend = new();
        public readonly Runtime runtime;
        private readonly string folder;
        private readonly int seed;

        public Run(string folder, int seed)
        {
            this.folder = folder;
            this.seed = seed;
            runtime = new Runtime(backend, new RuntimeOptions
            {
                dataFolder = folder,
                assetsFolder = TestRuntime.RepoAssets,
                echoLog = false,
                random = new SystemRandom(seed),
            });
            PlatformServices.Install(runtime, new PlatformServices { linkOpener = new RecordingLinks() });
            GameScenes.RegisterAll(runtime);
            GameState.Open(runtime);
            runtime.LoadSceneNow(MainMenuScene.Name);
            runtime.Tick();
        }

        public BoardControl? Board => runtime.Find(GameScene.Name)?.GetComponent<BoardControl>();

        public void Tap(string path)
        {
            runtime.Tap(runtime.Find(path)!);
            runtime.Frames(20);
        }

        /// <summary>Quits as the close button does; gives what is stored afterwards.</summary>
        public Dictionary<string, string> Quit()
        {
            if (!runtime.isQuitting) runtime.Tick(input => input.closeRequested = true);
            Dispose();
            return StoredFiles(folder);
        }

        public void Dispose()
        {
            runtime.Dispose();
            backend.Dispose();
        }

        public Run Restart()
        {
            Quit();
            return new Run(folder, seed);
        }
    }

    // An open cell without its answer, to tap when the selected one already holds its answer (or nothing is selected).
    private static SmallSquare? KnowingMove(BoardControl board, Random random)
    {
        bool Answered(SmallSquare c) => board.groups[c.y, c.x].number == board.currentBoardData!.GetSolution(c.y, c.x);
        if (board.currentSelect is { } cell && !Answered(cell)) return null;
        var open = board.groupsImage.Cast<SmallSquare>().Where(c => c.isSelectable && !Answered(c)).ToArray();
        return open.Length == 0 ? null : open[random.Next(open.Length)];
    }

    // The key that brings the selected cell to its answer: back to number mode first, then the digit.
    private static Key? KnowingKey(BoardControl board)
    {
        if (board.currentSelect is not { } cell) return null;
        return board.keypad.isNumberMode ? Keys.Digit(board.currentBoardData!.GetSolution(cell.y, cell.x)) : Key.Space;
    }

    // Every mark shown must be what a recomputation of the rules gives, and the view must show the model.
    private static void CheckMarks(BoardControl board, string where)
    {
        if (board.currentBoardData is null) return;
        var conflict = new bool[9, 9];
        for (var a = 0; a < 81; a++)
        {
            for (var b = a + 1; b < 81; b++)
            {
                int ya = a / 9, xa = a % 9, yb = b / 9, xb = b % 9;
                var digit = board.groups[ya, xa].number;
                if (digit == 0 || digit != board.groups[yb, xb].number) continue;
                if (ya != yb && xa != xb && (ya / 3 != yb / 3 || xa / 3 != xb / 3)) continue;
                conflict[ya, xa] = conflict[yb, xb] = true;
            }
        }
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var cell = board.groupsImage[y, x];
                var number = board.groups[y, x].number;
                if (cell.currentNumber != number) Assert.Fail($"{where}: cell ({x}, {y}) shows {cell.currentNumber}, holds {number}");
                var given = board.currentBoardData.GetGameData(y, x);
                if (given != 0 && number != given) Assert.Fail($"{where}: given ({x}, {y}) changed to {number}");
                if (!cell.isSelectable || number == 0) continue;
                var marked = cell.realNumber.color == cell.palette.wrongDigit;
                if (marked != conflict[y, x]) Assert.Fail($"{where}: cell ({x}, {y}) {(marked ? "is marked without" : "is not marked despite")} a conflict");
            }
        }
    }

    // Nothing moved aside, and every record on disk reads back through the game's readers. The
    // readers need a runtime of their own, so they run on a thread of their own (one runtime per thread).
    private static void CheckRecords(string folder, string where)
    {
        Exception? failure = null;
        var reading = new Thread(() =>
        {
            try { ReadRecords(folder, where); }
            catch (Exception e) { failure = e; }
        });
        reading.Start();
        reading.Join();
        if (failure is not null) throw failure;
    }

    private static void ReadRecords(string folder, string where)
    {
        var damaged = Directory.GetFiles(folder, "*.damaged");
        if (damaged.Length > 0) Assert.Fail($"{where}: {string.Join(", ", damaged.Select(Path.GetFileName))} moved aside");
        using var reader = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, assetsFolder = TestRuntime.RepoAssets, echoLog = false, localization = new Localization() });
        if (File.Exists(Path.Combine(folder, GameTmpData.FileName)) && GameTmpData.Load(reader.Records) is null) Assert.Fail($"{where}: lastSave does not read back");
        foreach (var difficulty in Difficulty.All)
        {
            if (!File.Exists(Path.Combine(folder, difficulty.saveFile))) continue;
            var progress = LevelState.Load(reader.Records, difficulty.saveFile);
            if (progress is null) Assert.Fail($"{where}: {difficulty.saveFile} does not read back");
            if (progress.completedCount() != reader.Prefs.GetInt(difficulty.completedKey))
                Assert.Fail($"{where}: {difficulty.saveFile} counts {progress.completedCount()} finished, the preferences {reader.Prefs.GetInt(difficulty.completedKey)}");
        }
        if (Directory.GetFiles(folder, "*.damaged").Length > 0) Assert.Fail($"{where}: a record was moved aside when read");
    }

    private static Dictionary<string, string> StoredFiles(string folder) =>
        new[] { Prefs.FileName, GameTmpData.FileName }.Concat(Difficulty.All.Select(d => d.saveFile))
            .Where(f => File.Exists(Path.Combine(folder, f)))
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(folder, f)));

    private static string Snapshot(BoardControl board) =>
        $"{board.state.difficultType}/{board.state.currentLevel}: " +
        string.Join(",", board.groups.Cast<GameDefine.Element>().Select(e => e.number + ":" + string.Concat(e.notes.Select(n => n ? '1' : '0'))));
}
