/*
 * Runs a saving child process over and over, kills it after a random delay and reads its folder
 * back through the game's own loaders. Eight threads do this side by side, each on a folder of its
 * own that is kept from kill to kill, so a new child starts on whatever the last kill left. For
 * each kill RunAndKill must have seen the child exit before Check reads the records. The tallies
 * meet in WorkerResult and are summed once the threads are joined. A second test has the child
 * crash instead and looks for the exception in its log.
 */
using System.Diagnostics;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.SaveChild;
using Xunit.Abstractions;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// A child process saves every kind of record in a loop through the game's own code and is killed
/// (SIGKILL) at random moments. Each time, every record must read back whole, as either of the two
/// contents the child alternates between, and nothing may have been moved aside as damaged.
/// </summary>
public sealed class KillDuringSaveTests(ITestOutputHelper output)
{
    /// <summary>
    /// The kills are shared out by whole division, and the test expects the full number back, so it
    /// must be a multiple of this: 240 gives 30 a thread, while 241 would also give 30 and fail the
    /// count.
    /// </summary>
    private const int Workers = 8;
    private static readonly TimeSpan ReadyLimit = TimeSpan.FromSeconds(30);

    [Fact]
    public void Every_record_survives_a_kill_in_the_middle_of_saving()
    {
        var kills = Stress.Scale(240, 2400);
        var seed = Stress.Seed(output, "kill during save");
        var results = new WorkerResult[Workers];
        // Each thread writes only its own slot, so no lock is needed, and the results are read
        // after the joins. Adding w to the seed gives each thread its own row of delays that can
        // be repeated.
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() => results[w] = Worker(kills / Workers, seed + w))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var failures = results.SelectMany(r => r.failures).ToList();
        var survived = results.Sum(r => r.survived);
        output.WriteLine($"kills survived: {survived} of {kills}; kills that left records of both contents (mid-round): {results.Sum(r => r.mixed)}; " +
                         $"temporary files left by kills: {results.Sum(r => r.leftovers)}");
        Assert.Empty(failures);
        Assert.Equal(kills, survived);
        // The kills must land across a round, not always between the same two saves.
        Assert.True(results.Sum(r => r.mixed) > 0, "no kill landed between two saves of one round");
    }

    private sealed record WorkerResult(int survived, int mixed, int leftovers, List<string> failures);

    private static WorkerResult Worker(int kills, int seed)
    {
        var random = new Random(seed);
        var folder = Directory.CreateTempSubdirectory("ninefold-kill-").FullName;
        var failures = new List<string>();
        int survived = 0, mixed = 0;
        try
        {
            // The first failure ends the loop, which leaves the folder's later state out of the
            // report.
            for (var k = 0; k < kills && failures.Count == 0; k++)
            {
                RunAndKill(folder, random.Next(0, 25_000));
                var versions = Check(folder, failures, $"seed {seed}, kill {k}");
                if (versions is null) continue;
                survived++;
                // Versions 1, 1, 0, 0 mean the kill came between two saves of a round; 1, 1, 1, 1
                // does not count as mixed.
                if (versions.Distinct().Count() > 1) mixed++;
            }
            // Temporary files left by kills are only reported; they do not fail the test.
            var leftovers = Directory.GetFiles(folder, ".*.tmp").Length;
            return new WorkerResult(survived, mixed, leftovers, failures);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_unhandled_exception_on_any_thread_reaches_ninefold_log_before_the_process_ends()
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-crash-").FullName;
        try
        {
            using var process = StartChild(folder, "crash");
            // The output is thrown away but must still be read, or a full pipe could block the
            // child before it ends.
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            Assert.True(process.WaitForExit(ReadyLimit), "the child did not end");
            Assert.NotEqual(0, process.ExitCode);
            var log = File.ReadAllText(Path.Combine(folder, "ninefold.log"));
            Assert.Contains("Unhandled exception: System.InvalidOperationException: " + SaveVersions.CrashMessage, log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The save child on a data folder, with the shipped assets; its output is read by the caller.
    private static Process StartChild(string folder, params string[] more)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ninefold.SaveChild.dll"), folder, TestRuntime.RepoAssets }.Concat(more))
            start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the save child");
    }

    // Starts the child, waits until its first round is stored, lets it run for a random number
    // of microseconds and kills it.
    private static void RunAndKill(string folder, int microseconds)
    {
        using var process = StartChild(folder);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Gives null if the child closes its output without a line, which then fails the
        // comparison below just as a wrong line does.
        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(ReadyLimit) || ready.Result != SaveVersions.ReadyLine)
        {
            process.Kill();
            throw new InvalidOperationException($"the save child did not get ready: {(ready.IsCompleted ? ready.Result : "timed out")}");
        }
        var clock = Stopwatch.StartNew();
        var until = microseconds * Stopwatch.Frequency / 1_000_000;
        // Sleep is too coarse for microseconds, so it covers all but the last one to two
        // milliseconds and the spin below does the rest: 12500 sleeps 11 ms, then spins up to 12.5
        // ms.
        if (microseconds > 2000) Thread.Sleep(microseconds / 1000 - 1);
        while (clock.ElapsedTicks < until) Thread.SpinWait(20);
        process.Kill();
        // Kill only asks for the end; waiting here keeps the child from still writing while Check
        // reads.
        process.WaitForExit();
    }

    // Reads every record back through the game's readers. Returns the version each one holds, or
    // none after adding what is wrong to failures.
    private static int[]? Check(string folder, List<string> failures, string where)
    {
        using var runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, assetsFolder = TestRuntime.RepoAssets, echoLog = false });
        var found = new List<int>();
        void Expect(string what, Func<int, bool> matches)
        {
            // Tries content 0, then 1, and falls back to -1 when neither matches. A record that
            // could not be loaded matches neither, so it is reported as a failure.
            var version = Enumerable.Range(0, 2).Where(matches).DefaultIfEmpty(-1).First();
            if (version < 0) failures.Add($"{where}: {what} holds neither content");
            else found.Add(version);
        }
        // Both sides are sorted by key, so only the keys and values have to agree, not their
        // order.
        Expect(Prefs.FileName, v => SaveVersions.Prefs(v).OrderBy(p => p.Key).SequenceEqual(runtime.Prefs.All.OrderBy(p => p.Key)));
        var resume = GameTmpData.Load(runtime.Records);
        Expect(GameTmpData.FileName, v => resume is not null && Json.Serialize(resume) == Json.Serialize(SaveVersions.Resume(runtime.Records, v)));
        var progress = LevelState.Load(runtime.Records, SaveVersions.ProgressFile);
        Expect(SaveVersions.ProgressFile, v => progress is not null && progress.state.SequenceEqual(SaveVersions.Progress(v).state));
        var started = StartedGames.Load(runtime.Records).games.Select(Json.Serialize);
        Expect(StartedGames.FileName, v => started.SequenceEqual(SaveVersions.Started(runtime.Records, v).games.Select(Json.Serialize)));
        // Looked for after the loads above, so that a file moved aside while they ran is found
        // too.
        foreach (var damaged in Directory.GetFiles(folder, "*.damaged"))
            failures.Add($"{where}: {Path.GetFileName(damaged)} was moved aside");
        return failures.Count == 0 ? found.ToArray() : null;
    }
}
