/*
 * Checks the upgrade of a player's data folder from the first pack's level numbers to the current
 * ones. Each test lets PackVersion.Upgrade work on a copy of a fixed old folder and then compares
 * levels by their givens, since the same puzzle may have another number in each pack. The upgrade
 * keeps the old files under .old, rewrites the records and marks the folder with a version, and
 * that mark stops a second renumbering. Several tests break a write through the
 * AtomicFile.beforeRename hook, or by putting a folder in the file's place, to see that the next
 * start can still finish the work.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.Data;

/// <summary>
/// A data folder that the build of the first pack wrote (FirstPackPlayer/data: progress in every
/// tier, started games, the unfinished game with its time and steps; levels.txt names the puzzle
/// each of its level numbers meant), brought to this pack's numbers.
/// </summary>
public sealed class PackVersionTests
{
    private static readonly string fixture = Path.Combine(TestRuntime.RepoAssets, "..", "tests", "Ninefold.Tests", "Data", "FirstPackPlayer");
    /// <summary>
    /// This folder is the reference for the byte comparisons below, so no test may run the upgrade
    /// on it directly; they hand it to TestRuntime or copy it first.
    /// </summary>
    private static readonly string oldFolder = Path.Combine(fixture, "data");

    // kind ("finished", "started", "resume"), difficulty type, the first pack's level, its givens.
    private static IEnumerable<(string kind, Difficulty difficulty, int level, string givens)> Named() =>
        File.ReadAllLines(Path.Combine(fixture, "levels.txt")).Select(line => line.Split(' '))
            .Select(f => (f[0], Difficulty.All[int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture)], int.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), f[3]));

    /// <summary>
    /// Builds the puzzle's 81 digits in reading order, with cell c at row c / 9 and column c % 9,
    /// so cell 40 is row 4, column 4. This string identifies a puzzle across both packs. A level
    /// that does not load fails the test with an exception.
    /// </summary>
    private static string GivensOf(RecordStore store, Difficulty difficulty, int level)
    {
        var puzzle = BoardData.Load(store, difficulty.ResourceName(level))!;
        return string.Concat(Enumerable.Range(0, 81).Select(c => (char)('0' + puzzle.GetGameData(c / 9, c % 9))));
    }

    [Fact]
    public void Every_finished_mark_and_game_of_the_first_pack_lands_on_the_same_puzzle()
    {
        using var host = new TestRuntime(dataFrom: oldFolder);
        var store = host.Records;
        Assert.True(PackVersion.Upgrade(store));

        // Grouping and flattening again drops nothing; it just brings the levels of one difficulty
        // together.
        foreach (var (kind, difficulty, _, givens) in Named().Where(n => n.kind == "finished").GroupBy(n => n.difficulty).SelectMany(g => g))
        {
            var state = LevelState.Load(store, difficulty.saveFile)!.state;
            // The old number is ignored: some level marked finished, whichever it is now, must
            // hold the same givens.
            Assert.Contains(Enumerable.Range(0, difficulty.levelCount), level => state[level] == 1 && GivensOf(store, difficulty, level) == givens);
        }
        foreach (var difficulty in Difficulty.All)
        {
            var before = Json.Deserialize<LevelState>(File.ReadAllText(Path.Combine(oldFolder, difficulty.saveFile)));
            // An equal count shows that no mark was added and that no two old levels were merged
            // into one, which the search above could miss.
            Assert.Equal(before.completedCount(), LevelState.Load(store, difficulty.saveFile)!.completedCount());
            Assert.Equal(before.state.Length, LevelState.Load(store, difficulty.saveFile)!.state.Length);
        }

        var started = StartedGames.Load(store).games;
        Assert.Equal(4, started.Count);
        // The player's own puzzle has no level number to map, so the search below leaves it out.
        Assert.Single(started, g => g.IsOwn);
        foreach (var (_, difficulty, _, givens) in Named().Where(n => n.kind == "started"))
            Assert.Single(started, g => !g.IsOwn && g.difficult == difficulty.type && GivensOf(store, difficulty, g.level) == givens);

        var (_, resumed, _, resumeGivens) = Named().Single(n => n.kind == "resume");
        var resume = GameTmpData.Load(store)!;
        Assert.Equal(resumeGivens, GivensOf(store, resumed, resume.level));
        // The unfinished game, its time and its step history each store the level, and the three
        // must move together or they would no longer describe one game.
        Assert.Equal(resume.level, LevelTime.Load(store)!.level);
        Assert.Equal(1234.5, LevelTime.Load(store)!.seconds);
        Assert.Equal(resume.level, GameHistory.Load(store)!.level);

        // The files as they were stay beside, byte for byte; a second start changes nothing.
        foreach (var file in new[] { "NormalSave", "MasterSave", GameTmpData.FileName, LevelTime.FileName, GameHistory.FileName, StartedGames.FileName })
            Assert.Equal(File.ReadAllBytes(Path.Combine(oldFolder, file)), File.ReadAllBytes(Path.Combine(host.DataFolder, file + ".old")));
        // The Starter record is not rewritten by this upgrade, so no copy of it is made.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "StarterSave.old")));
        var after = Contents(host.DataFolder);
        // The version is in place now, so this call has nothing to do and still reports success.
        Assert.True(PackVersion.Upgrade(store));
        Assert.Equal(after, Contents(host.DataFolder));

        // The game then offers the unfinished game, not as finished.
        var state2 = GameState.Open(host.Runtime);
        Assert.Equal(resume.level, state2.ResumableGame()!.level);
        // The completed count is worked out from the renumbered record when the state opens.
        Assert.Equal(7, state2.NormalCompletedCount);
    }

    [Fact]
    public void A_kill_at_any_write_of_the_upgrade_is_finished_by_the_next_start_and_nothing_is_renumbered_twice()
    {
        string whole;
        var snapshots = new List<string>();
        try
        {
            using (var host = new TestRuntime(dataFrom: oldFolder))
            {
                // The hook runs just before a finished temporary file takes its real name, so each
                // snapshot shows the folder as a kill at that moment would leave it.
                AtomicFile.beforeRename = _ => snapshots.Add(Snapshot(host.DataFolder));
                try
                {
                    Assert.True(PackVersion.Upgrade(host.Records));
                }
                finally
                {
                    // The hook is static; left set, it would go on taking snapshots during the
                    // restarts below.
                    AtomicFile.beforeRename = null;
                }
                whole = Contents(host.DataFolder);
            }
            // Six copies, six records, the version.
            Assert.Equal(13, snapshots.Count);
            // The first snapshot is the folder before any write, and the last one lacks just the
            // final write. Each must end in the same contents as the run that was not interrupted.
            for (var k = 0; k < snapshots.Count; k++)
            {
                using var again = new TestRuntime(dataFrom: snapshots[k]);
                Assert.True(PackVersion.Upgrade(again.Records));
                // The texts are compared inside Assert.True so that a failure names the write
                // instead of printing two whole folders.
                Assert.True(whole == Contents(again.DataFolder), $"killed before write {k + 1} of {snapshots.Count}");
            }
        }
        finally
        {
            // The snapshots lie outside any test host, so they are removed here even if a restart
            // fails.
            foreach (var dir in snapshots) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_new_folder_is_marked_at_once_and_a_folder_that_refuses_writes_is_tried_again()
    {
        using (var fresh = new TestRuntime())
        {
            // A folder without old records still gets the version, because without it records made
            // later would be taken for old ones and mapped.
            Assert.True(PackVersion.Upgrade(fresh.Records));
            Assert.Equal("{\"version\":2}", File.ReadAllText(Path.Combine(fresh.DataFolder, PackVersion.FileName)));
            // Records made from now on use this pack's numbers and are never mapped.
            File.Copy(Path.Combine(oldFolder, "NormalSave"), Path.Combine(fresh.DataFolder, "NormalSave"));
            Assert.True(PackVersion.Upgrade(fresh.Records));
            // The copied file has the first pack's contents, yet it stays as it is, which shows
            // that the version decides and not the look of the record.
            Assert.Equal(File.ReadAllBytes(Path.Combine(oldFolder, "NormalSave")), File.ReadAllBytes(Path.Combine(fresh.DataFolder, "NormalSave")));
        }

        using var host = new TestRuntime(dataFrom: oldFolder);
        AtomicFile.beforeRename = temp =>
        {
            // The name test also matches the temporary file of MasterSave.old, so neither the copy
            // nor the record can be written, as on a full disk.
            if (temp.Contains("MasterSave", StringComparison.Ordinal)) throw new IOException("No space left on device");
        };
        try
        {
            Assert.False(PackVersion.Upgrade(host.Records));
        }
        finally
        {
            AtomicFile.beforeRename = null;
        }
        // The version must not appear while a record still has its old numbers, or the next start
        // would skip that record.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, PackVersion.FileName)));
        // Meanwhile the game reads the renumbered record, not the refused file's old numbers.
        var (_, _, _, givens) = Named().First(n => n.kind == "finished" && n.difficulty == Difficulty.Master && n.level == 5);
        // Load returns the renumbered marks although the file on disk is unchanged.
        var refused = LevelState.Load(host.Records, "MasterSave")!.state;
        Assert.Contains(Enumerable.Range(0, 4000), level => refused[level] == 1 && GivensOf(host.Records, Difficulty.Master, level) == givens);
        // And no save this run writes it in the new numbers, which the next start would map again.
        Assert.False(LevelState.Save(host.Records, new LevelState { state = refused }, "MasterSave"));
        // The refused save has left the old file byte for byte, so it can still be mapped exactly
        // once.
        Assert.Equal(File.ReadAllBytes(Path.Combine(oldFolder, "MasterSave")), File.ReadAllBytes(Path.Combine(host.DataFolder, "MasterSave")));
        // With the hook cleared, the same store can finish the upgrade: the old bytes go to the
        // copy and the record itself changes.
        Assert.True(PackVersion.Upgrade(host.Records));
        Assert.Equal(File.ReadAllBytes(Path.Combine(oldFolder, "MasterSave")), File.ReadAllBytes(Path.Combine(host.DataFolder, "MasterSave.old")));
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(oldFolder, "MasterSave")), File.ReadAllBytes(Path.Combine(host.DataFolder, "MasterSave")));
    }

    [Fact]
    public void A_damaged_record_is_left_for_its_reader_and_the_rest_are_renumbered()
    {
        using var host = new TestRuntime(dataFrom: oldFolder);
        // One record is cut off in the middle, and the next is valid JSON that holds no object.
        File.WriteAllText(Path.Combine(host.DataFolder, "NormalSave"), "{\"state\":[1,0,");
        File.WriteAllText(Path.Combine(host.DataFolder, GameTmpData.FileName), "null");
        // Damaged records do not hold the upgrade back: it reports success, leaves them unchanged
        // and makes no copy, while the sound Master record is still renumbered.
        Assert.True(PackVersion.Upgrade(host.Records));
        Assert.Equal("{\"state\":[1,0,", File.ReadAllText(Path.Combine(host.DataFolder, "NormalSave")));
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "NormalSave.old")));
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "MasterSave.old")));
    }

    [Fact]
    public void A_folder_in_the_place_of_a_copy_keeps_its_record_as_it_was()
    {
        using var host = new TestRuntime(dataFrom: oldFolder);
        // A folder with the copy's name keeps the copy from being written, and without a copy the
        // record must not be replaced.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, "MasterSave.old"));
        Assert.False(PackVersion.Upgrade(host.Records));
        // A level finished meanwhile is not written over the record that still has the old numbers.
        LevelState.MarkFinished(host.Records, Difficulty.Master, 3);
        Assert.Equal(File.ReadAllBytes(Path.Combine(oldFolder, "MasterSave")), File.ReadAllBytes(Path.Combine(host.DataFolder, "MasterSave")));
        // Without the version, the next start tries the upgrade again.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, PackVersion.FileName)));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_version_is_no_version_and_the_records_are_read_renumbered()
    {
        using var host = new TestRuntime(dataFrom: oldFolder);
        // The version can be neither read from a folder nor written over it, so the upgrade
        // reports failure.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, PackVersion.FileName));
        Assert.False(PackVersion.Upgrade(host.Records));
        var (_, _, _, givens) = Named().First(n => n.kind == "finished" && n.difficulty == Difficulty.Master && n.level == 5);
        var read = LevelState.Load(host.Records, "MasterSave")!.state;
        // The player still sees the right levels as finished during this run, found again by their
        // givens.
        Assert.Contains(Enumerable.Range(0, 4000), level => read[level] == 1 && GivensOf(host.Records, Difficulty.Master, level) == givens);
    }

    [Fact]
    public void The_game_renumbers_the_folder_at_its_start_before_it_offers_the_unfinished_game()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-first-pack-").FullName;
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            // The program writes into its data folder, so it gets a copy and the fixture stays as
            // it was.
            foreach (var file in Directory.EnumerateFiles(oldFolder)) File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
            var script = Path.Combine(dir, "menu.txt");
            var tree = Path.Combine(dir, "menu.json");
            // The script dumps the menu after two frames, so the level it names is what a player
            // would be offered at the start.
            File.WriteAllText(script, $"frames 2\ndump {tree}\n");
            Assert.Equal(0, Ninefold.Program.Main(["--headless", "--data-dir", data, "--script", script]));
            Assert.True(File.Exists(Path.Combine(data, PackVersion.FileName)));
            // The first pack's Master 38 is Master 41 now.
            Assert.Contains("\"Master 41\"", File.ReadAllText(tree), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Copies the files of the folder itself into a new one, which the caller has to delete. The
    /// temporary file waiting to be renamed is left out, so a snapshot holds just the files that
    /// already have their real names.
    /// </summary>
    private static string Snapshot(string dataFolder)
    {
        var copy = Directory.CreateTempSubdirectory("ninefold-upgrade-kill-").FullName;
        foreach (var file in Directory.EnumerateFiles(dataFolder).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        return copy;
    }

    // Every record of the folder and its text, the log left out.
    private static string Contents(string folder) => string.Join("\n", Directory.EnumerateFiles(folder)
        .Where(f => !Path.GetFileName(f).StartsWith("ninefold.log", StringComparison.Ordinal) && !f.EndsWith(".tmp", StringComparison.Ordinal))
        .Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)));
}
