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
            // The undo steps as the next start reads them: one a move saved, or one fewer when the
            // kill fell between the board's write and the step's (a history that the resume then drops).
            var moves = mask == MaskAfter(proven) ? proven : inFlight;
            var log = new DebugLog(null);
            var history = GameHistory.Load(new RecordStore(data, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log)));
            var steps = history is null ? -1 : MoveHistoryFile.Decode(history.undo)?.Count ?? -1;
            var fewest = signal == "KILL" ? moves - 1 : moves;
            if (steps < fewest || steps > moves) return $"{steps} undo steps read back beside a board of {moves} moves";
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
