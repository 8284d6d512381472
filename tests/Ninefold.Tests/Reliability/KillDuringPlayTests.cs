using System.Diagnostics;
using System.Text.Json;
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Xunit.Abstractions;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// The game, headless in a child process, toggles notes on one cell, a move every few thousand
/// frames, and is ended at a random moment by SIGKILL (nothing can run) or SIGTERM (what a logout
/// sends: the close button's quit). Each move is followed by a dump, the proof that it was made;
/// the saved board must hold at least every proven move, so at most the one in flight is lost, and
/// the undo steps read back must be those of the saved board.
/// </summary>
public sealed class KillDuringPlayTests(ITestOutputHelper output)
{
    // Digits 1..9 on, then 1..3 off again: after k moves the cell's note mask is known.
    private static readonly int[] Toggles = [1, 2, 3, 4, 5, 6, 7, 8, 9, 1, 2, 3];
    private const int FramesBetweenMoves = 2500;

    // The first open cell of Starter level 1 in reading order, which the first arrow key selects.
    private const int Cell = 1;

    private static int MaskAfter(int moves)
    {
        var mask = 0;
        for (var k = 0; k < moves; k++) mask ^= 1 << (Toggles[k] - 1);
        return mask;
    }

    [Theory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public void A_signal_during_play_loses_at_most_the_move_in_flight(string signal)
    {
        var rounds = Stress.Scale(6, 40);
        var random = new Random(Stress.Seed(output, "signal during play " + signal));
        var delays = Enumerable.Range(0, rounds).Select(_ => random.Next(300, 4000)).ToArray();
        var failures = new List<string>();
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = 6 }, r =>
        {
            var fault = Round(signal, delays[r]);
            if (fault is null) return;
            lock (failures) failures.Add($"round {r} (signal after {delays[r]} ms): {fault}");
        });
        Assert.Empty(failures);
    }

    // Digits 5 and 4 in turns into one cell, a move a frame, cut by SIGKILL at a random moment:
    // the undo steps read back lead exactly to the saved cell, wherever in a save the kill fell.
    [Fact]
    public void A_kill_mid_typing_leaves_steps_that_lead_to_the_saved_board()
    {
        var rounds = Stress.Scale(12, 60);
        var random = new Random(Stress.Seed(output, "kill mid typing"));
        var delays = Enumerable.Range(0, rounds).Select(_ => random.Next(800, 4000)).ToArray();
        var failures = new List<string>();
        var ahead = 0;
        Parallel.For(0, rounds, new ParallelOptions { MaxDegreeOfParallelism = 6 }, r =>
        {
            var (fault, lineLeftOut) = TypingRound(delays[r]);
            if (lineLeftOut) Interlocked.Increment(ref ahead);
            if (fault is null) return;
            lock (failures) failures.Add($"round {r} (killed after {delays[r]} ms): {fault}");
        });
        output.WriteLine($"{rounds} kills, {ahead} between a step's line and its board (the line left out)");
        Assert.Empty(failures);
    }

    // The undo steps as the next start reads them, beside the saved board.
    private static (GameHistory? history, bool lineLeftOut) StepsReadBack(string data)
    {
        var log = new DebugLog(null, echoToStandardError: false);
        var store = new RecordStore(data, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log));
        var history = GameHistory.Load(store, GameTmpData.Load(store));
        return (history, log.Lines.Any(line => line.Contains("its last line is left out", StringComparison.Ordinal)));
    }

    private static (string? fault, bool lineLeftOut) TypingRound(int delayMs)
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-typing-").FullName;
        try
        {
            var script = new List<string> { "frames 2", "key Right" };
            for (var k = 0; k < 3000; k++) script.AddRange([k % 2 == 0 ? "key 5" : "key 4", "frames 1"]);
            var scriptPath = Path.Combine(dir, "script.txt");
            File.WriteAllLines(scriptPath, script);
            var data = Path.Combine(dir, "data");
            using var game = FailingDiskTests.StartGame(scriptPath, data);
            Thread.Sleep(delayMs);
            game.Kill();
            if (!game.WaitForExit(30_000)) return ("the game did not end", false);

            var lastSave = Path.Combine(data, "lastSave");
            if (!File.Exists(lastSave)) return (null, false);
            var digit = JsonDocument.Parse(File.ReadAllText(lastSave)).RootElement.GetProperty("yourData")[Cell].GetInt32();
            var (history, lineLeftOut) = StepsReadBack(data);
            var steps = history is null ? null : MoveHistoryFile.Decode(history.undo);
            if (steps is null) return ("no undo steps read back", lineLeftOut);
            // Each step takes the cell from the digit the one before left (the oldest may have gone past undo's most).
            int? at = null;
            foreach (var step in steps)
            {
                if (step.edits is not [{ cell: Cell } edit] || at is { } before && edit.digitBefore != before)
                    return ($"a step that does not follow the one before it: {string.Join(' ', history!.undo)}", lineLeftOut);
                at = edit.digitAfter;
            }
            return (at ?? 0) == digit ? (null, lineLeftOut) : ($"the steps end at {at}, the board holds {digit} after {steps.Count} steps", lineLeftOut);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    private static string? Round(string signal, int delayMs)
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-signal-").FullName;
        try
        {
            var script = new List<string> { "frames 2", "key Right", "key Space" };
            for (var k = 0; k < Toggles.Length; k++)
            {
                script.Add("key " + Toggles[k]);
                script.Add($"dump {dir}/move{k + 1}.json");
                script.Add("frames " + FramesBetweenMoves);
            }
            var scriptPath = Path.Combine(dir, "script.txt");
            File.WriteAllLines(scriptPath, script);
            var data = Path.Combine(dir, "data");

            using var game = FailingDiskTests.StartGame(scriptPath, data);
            Thread.Sleep(delayMs);
            if (signal == "KILL") game.Kill();
            else using (var kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            if (!game.WaitForExit(30_000)) return "the game did not end";
            if (signal == "TERM" && game.ExitCode != 0) return $"exit status {game.ExitCode} after SIGTERM";

            var proven = Enumerable.Range(1, Toggles.Length).LastOrDefault(k => File.Exists(Path.Combine(dir, $"move{k}.json")));
            var lastSave = Path.Combine(data, "lastSave");
            if (!File.Exists(lastSave)) return proven == 0 ? null : $"no lastSave after {proven} moves";
            var mask = JsonDocument.Parse(File.ReadAllText(lastSave)).RootElement.GetProperty("yourNotes")[Cell].GetInt32();
            var inFlight = Math.Min(proven + 1, Toggles.Length);
            if (mask != MaskAfter(proven) && mask != MaskAfter(inFlight))
                return $"saved mask {mask} after {proven} proven moves (expected {MaskAfter(proven)} or {MaskAfter(inFlight)})";
            // The undo steps as the next start reads them: one a move saved.
            var moves = mask == MaskAfter(proven) ? proven : inFlight;
            var steps = StepsReadBack(data).history is { } read ? MoveHistoryFile.Decode(read.undo)?.Count ?? -1 : -1;
            return steps == moves ? null : $"{steps} undo steps read back beside a board of {moves} moves";
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
