using System.Diagnostics;
using System.Text.Json;
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// The data folder stops taking writes in the middle of play: the disk fills up, or the folder
/// turns read-only. The game must go on to a clean quit, and what was saved before stays whole.
/// The folder is a small tmpfs of its own (mounting needs root, as CI runs).
/// </summary>
public sealed class FailingDiskTests
{
    public static TheoryData<string> Faults => ["full", "read-only"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_data_folder_that_stops_taking_writes_never_ends_play_or_loses_what_was_saved(string fault)
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-disk-").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", data);
        Process? game = null;
        try
        {
            // One note saved, then the fault; four more moves and a quit all fail to save.
            var script = new[]
            {
                "frames 2", "key Right", "key Space", "key 1", "frames 2", $"dump {dir}/ready.json", "frames 40000",
                "key 2", "key 3", "key Space", "key 4", "frames 5", "quit",
            };
            File.WriteAllLines(Path.Combine(dir, "script.txt"), script);
            var errors = new System.Text.StringBuilder();
            game = StartGame(Path.Combine(dir, "script.txt"), data, errors);
            var ready = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "ready.json")) && ready.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
            var saved = File.ReadAllText(Path.Combine(data, "lastSave"));
            Assert.Equal(1, NoteMask(saved, 1));
            var steps = StoredSteps(data);
            Assert.Single(MoveHistoryFile.Decode(steps)!);

            if (fault == "full") FillUp(data);
            else
            {
                // A read-only view of the folder laid over it: the game's open log stays open, new writes fail.
                Run("mount", "--bind", data, data);
                Run("mount", "-o", "remount,bind,ro", data);
            }

            Assert.True(game.WaitForExit(60_000), "the game did not end");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}: {errors}");
            Assert.Equal(saved, File.ReadAllText(Path.Combine(data, "lastSave")));
            // Steps the disk took in part, or not at all, are never read as steps.
            Assert.Equal(steps, StoredSteps(data));
        }
        finally
        {
            if (game is { HasExited: false }) game.Kill();
            game?.WaitForExit();
            game?.Dispose();
            // The read-only view, then the tmpfs.
            while (IsMountPoint(data)) Run("umount", data);
            Directory.Delete(dir, true);
        }
    }

    // The undo steps as the next start reads them, beside the saved board.
    private static int[] StoredSteps(string data)
    {
        var log = new DebugLog(null, echoToStandardError: false);
        var store = new RecordStore(data, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log));
        return GameHistory.Load(store, GameTmpData.Load(store))!.undo;
    }

    private static bool IsMountPoint(string path) =>
        File.ReadAllLines("/proc/self/mounts").Any(line => line.Split(' ')[1] == path);

    private static int NoteMask(string lastSave, int cell) =>
        JsonDocument.Parse(lastSave).RootElement.GetProperty("yourNotes")[cell].GetInt32();

    private static void FillUp(string folder)
    {
        using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static void Run(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true }) ?? throw new InvalidOperationException(command);
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{command} {string.Join(' ', args)}: {errors} (this test mounts a tmpfs and needs root)");
    }

    /// <summary>Starts the game scene headless on a script; what it prints goes to <paramref name="output"/> when given.</summary>
    internal static Process StartGame(string script, string data, System.Text.StringBuilder? output = null)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ninefold.dll"), "--headless", "--scene", "GameScene", "--script", script, "--data-dir", data })
            start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.OutputDataReceived += (_, e) => Append(e.Data);
        if (!process.Start()) throw new InvalidOperationException("could not start the game");
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;

        void Append(string? line)
        {
            if (output is null || line is null) return;
            lock (output) output.AppendLine(line);
        }
    }
}
