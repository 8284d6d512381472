/*
 * Plays one completion while a hook on the file writer copies the data folder before each rename,
 * then starts a new game host on each copy. Copy k holds the first k renames and the last copy
 * holds them all, so a copy's place in the list tells Restart how far the writes had got. Restart
 * returns null when the rules hold and a fault text otherwise.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Tests.Board;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// The completing digit, and a kill at each rename of the writes that follow it: the data folder
/// as it stands just before each rename (and after the last) is started again. No kill point may
/// lose the digit, offer the finished level or count the finish twice.
/// </summary>
public sealed class KillDuringCompletionTests
{
    private const int Level = 5;

    [Fact]
    public void A_kill_at_any_rename_of_a_completion_neither_offers_the_level_again_nor_counts_it_twice()
    {
        var snapshots = new List<string>();
        var renamed = new List<string>();
        try
        {
            using (var game = new GameSceneHost())
            {
                game.WriteDataFile(HintAndCompletionTests.StarterSave, HintAndCompletionTests.Progress(161));
                game.AddPuzzle(HintAndCompletionTests.Starter(Level), GameSceneHost.Givens(40));
                game.Open(level: Level);
                game.Tap(4, 4);
                game.Frames(2);
                // The hook is static: it is set only once the cell is tapped, to keep earlier
                // writes out of the lists, and cleared in the finally so that no later write calls
                // it.
                AtomicFile.beforeRename = temp =>
                {
                    // A temporary name such as .board.x.tmp splits into an empty part, then board.
                    // An extension is lost this way, so the Prefs name is cut at its first dot
                    // below.
                    renamed.Add(Path.GetFileName(temp).Split('.')[1]);
                    snapshots.Add(Snapshot(game.host.DataFolder));
                };
                try
                {
                    game.Press(Key.Alpha9);
                    game.Frames(300);
                }
                finally
                {
                    AtomicFile.beforeRename = null;
                }
                Assert.True(game.Shown("completedMenu"));
                snapshots.Add(Snapshot(game.host.DataFolder));
            }

            // Restart accepts an offered game only in copy 0, so the resume record has to be the
            // first one renamed.
            Assert.Equal(GameTmpData.FileName, renamed[0]);
            Assert.Contains(Prefs.FileName.Split('.')[0], renamed);
            for (var k = 0; k < snapshots.Count; k++)
            {
                var fault = Restart(snapshots[k], k);
                Assert.True(fault is null, $"killed before rename {k + 1} of {renamed.Count} ({(k < renamed.Count ? renamed[k] : "none")}): {fault}");
            }
        }
        finally
        {
            foreach (var dir in snapshots) Directory.Delete(dir, true);
        }
    }

    private static string Snapshot(string dataFolder)
    {
        var copy = Directory.CreateTempSubdirectory("ninefold-kill-").FullName;
        // The temporary file still waiting for its rename is left out of the copy.
        foreach (var file in Directory.EnumerateFiles(dataFolder).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    // Starts over what the kill left; a game still offered is resumed and finished again.
    private static string? Restart(string snapshot, int renamesDone)
    {
        using var game = new GameSceneHost(dataFrom: snapshot);
        game.AddPuzzle(HintAndCompletionTests.Starter(Level), GameSceneHost.Givens(40));
        if (game.State.ResumableGame() is { } offered)
        {
            if (renamesDone > 0) return "the finished level is offered to resume";
            if (LevelState.Load(game.host.Records, HintAndCompletionTests.StarterSave)!.state[Level] == 1) return "a level marked finished is offered";
            game.Open(level: Level, resume: true);
            game.Tap(4, 4);
            game.Press(Key.Alpha9);
            game.Frames(300);
        }
        if (LevelState.Load(game.host.Records, HintAndCompletionTests.StarterSave)!.state[Level] != 1) return "the level is not marked finished";
        if (game.State.StarterCompletedCount != 1) return $"completed count {game.State.StarterCompletedCount}";
        var finished = Statistics.Load(game.host.Records).Of(Difficulty.Starter).finished;
        // A count of 0 passes, since the kill may come before the statistics are stored; 2 or more
        // means the finish was counted again.
        return finished > 1 ? $"the finish is counted {finished} times" : null;
    }
}
