/*
 * Drives the stores, the log, quitting and the folder lock into file system conditions where
 * reading, writing or locking goes wrong, and checks what the game reports and what is left on
 * disk. A test plants something in a folder, such as a FIFO, a link, an oversized text or an owner
 * file, calls the real load, save or acquire, then looks at the log lines, the notice and the
 * files. Reads that could hang go through Bounded, which turns a block into a failed test. The
 * tests lean on Unix features: mkfifo, /dev/zero, /dev/full and flock.
 */
using System.Diagnostics;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// The data folder attacked: saves that cannot be written, things that are not files where a
/// record should be, records too large to be real. The game logs, tells the player once, and goes on.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with a host
    /// of its own, and Dispose ends it.
    /// </summary>
    private readonly TestRuntime host = new();

    public void Dispose() => host.Dispose();

    private Runtime Runtime => host.Runtime;

    private string DataFile(string name) => Path.Combine(host.DataFolder, name);

    // Each store's own write, as the game calls it.
    private static readonly Dictionary<string, Action<Runtime>> Saves = new()
    {
        [Prefs.FileName] = rt =>
        {
            rt.Prefs.SetInt("GameLanguage", 1);
            rt.Prefs.Save();
        },
        [GameTmpData.FileName] = rt => new GameTmpData { yourData = new int[81], yourNotes = new int[81] }.SaveData(rt.Records, new Ninefold.Board.BoardModel(Ninefold.Tests.Data.SavedRecordTests.EmptyBoard()), GameState.Open(rt)),
        ["StarterSave"] = rt => LevelState.Save(rt.Records, new LevelState { state = new int[161] }, "StarterSave"),
        [StartedGames.FileName] = rt => new StartedGames { games = [new StartedGame { yourData = new int[81], yourNotes = new int[81] }] }.Save(rt.Records),
    };

    /// <summary>
    /// Each name must also be a key of Saves, as the theory looks the write up by it and a missing
    /// key would throw.
    /// </summary>
    public static TheoryData<string> StoreFiles => [Prefs.FileName, GameTmpData.FileName, "StarterSave", StartedGames.FileName];

    [Theory]
    [MemberData(nameof(StoreFiles))]
    public void A_save_onto_a_folder_in_the_records_place_is_logged_and_noticed_once_never_thrown(string file)
    {
        // A folder at the record's exact path keeps a file from taking that name. Unlike a
        // read-only permission, this stops the write for a root user too.
        Directory.CreateDirectory(DataFile(file));
        var failed = new List<string>();
        // Subscribed before the save, so that the list holds each failure from the first one on.
        Runtime.Saves.Failed += failed.Add;

        Saves[file](Runtime);
        Runtime.Tick();

        Assert.Equal([file], failed);
        Assert.Contains(Runtime.Log.Lines, l => l.StartsWith($"Could not save {file}: ", StringComparison.Ordinal));
        Assert.Equal("Progress could not be saved", Runtime.Notices.text);
        // The folder in the way is still there: a failed save neither deletes it nor moves it
        // aside.
        Assert.True(Directory.Exists(DataFile(file)));

        // Once a run: the notice fades and a second failure does not bring it back.
        TickFor(Notices.ShownSeconds + Notices.FadeSeconds + 0.2);
        Assert.Null(Runtime.Notices.text);
        Saves[file](Runtime);
        Runtime.Tick();
        // The second failure is still counted, 2 in all, though no text is shown for it; the count
        // and the notice are separate.
        Assert.Equal(2, Runtime.Saves.failures);
        Assert.Null(Runtime.Notices.text);
    }

    /// <summary>
    /// Goes by the runtime's own clock, which Tick advances, so seconds of play pass without real
    /// waiting. It stops at the first tick at or past the end and may overshoot by part of a tick,
    /// which is why callers leave a margin.
    /// </summary>
    private void TickFor(double seconds)
    {
        var end = Runtime.Time.time + seconds;
        while (Runtime.Time.time < end) Runtime.Tick();
    }

    [Fact]
    public void The_notice_is_drawn_over_the_scene_in_the_language_shown_and_fades()
    {
        var ui = new GameObject(Runtime, "Scene");
        ui.AddComponent<UIRoot>();
        // The notice is asked for by key, not by text, so the Chinese sentence expected below
        // shows that the language set here was used.
        Runtime.Localization.SetLanguage("Chinese-S");
        Runtime.Notices.Show(Runtime.SaveFailedKey);
        Runtime.Tick();
        // Later commands are drawn over earlier ones, so the last entry is the one on top.
        var text = Runtime.BuildDrawList(out _).Last();
        Assert.Equal(DrawKind.Text, text.kind);
        Assert.Equal("无法保存进度", text.name);
        Assert.Equal(1, text.color.a);

        // Half of the fade has passed here. The alpha is only held to lie strictly between shown
        // and gone, since whole ticks do not land exactly on the middle.
        TickFor(Notices.ShownSeconds + Notices.FadeSeconds / 2);
        var fading = Runtime.BuildDrawList(out _).Last();
        Assert.InRange(fading.color.a, 0.01f, 0.99f);
        TickFor(Notices.FadeSeconds);
        // The scene holds a UIRoot and no text of its own, so a text command left in the list
        // could only be the notice. By now one and a half fade times have passed.
        Assert.DoesNotContain(Runtime.BuildDrawList(out _), c => c.kind == DrawKind.Text);
    }

    [Fact]
    public void A_dangling_link_in_the_records_place_is_no_record_and_the_save_replaces_the_link()
    {
        File.CreateSymbolicLink(DataFile("StarterSave"), "/nonexistent/ninefold/StarterSave");
        Assert.Null(LevelState.Load(Runtime.Records, "StarterSave"));
        // The link's target lies in a folder that does not exist, so a write that followed the
        // link could not succeed. A true result means the link itself gave way to a regular file.
        Assert.True(LevelState.Save(Runtime.Records, new LevelState { state = [1, 0] }, "StarterSave"));
        Assert.Equal("{\"state\":[1,0]}", File.ReadAllText(DataFile("StarterSave")));
    }

    [Fact]
    public void The_log_goes_on_in_memory_when_its_file_cannot_be_written()
    {
        // Linux lets /dev/full be opened but refuses each write as if the disk were full, so the
        // trouble comes with the writing and not with the opening.
        using var log = new DebugLog("/dev/full", echoToStandardError: false);
        log.Write("one");
        log.Write("two");
        Assert.Equal(["one", "two"], log.Lines);
        // A FIFO in the log's place is never opened: that would wait for a reader.
        var fifo = MakeFifo(DataFile("fifo.log"));
        Bounded(() => new DebugLog(fifo, false), "the log on a FIFO").Dispose();
    }

    // A reader that blocks fails the test instead of hanging the run (the thread is left behind).
    private static T Bounded<T>(Func<T> work, string what)
    {
        // A placeholder that is not returned as such: the last line is reached only when the
        // thread has ended and left no error.
        T result = default!;
        // An exception that escaped the thread would end the whole test process. It is captured
        // instead and thrown again on the caller's thread with its first stack trace.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? error = null;
        var thread = new Thread(() =>
        {
            try { result = work(); }
            catch (Exception e) { error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        })
        { IsBackground = true };
        thread.Start();
        // Join gives false after 20 seconds, and that fails the test. When it gives true, what the
        // thread wrote to result and error can be read here.
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), what + " blocked");
        error?.Throw();
        return result;
    }

    /// <summary>
    /// Runs the mkfifo command and waits for it, so the FIFO exists on return. The path must be
    /// free, or the command exits with an error and the assertion fails. The path is handed back so
    /// that a call can stand as an argument.
    /// </summary>
    private static string MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    // What can stand where a record should: each is read as damaged without blocking or crashing.
    public static TheoryData<string, string> NotRecords
    {
        get
        {
            // Each store is paired with each kind: 4 files by 5 kinds give 20 cases.
            var data = new TheoryData<string, string>();
            foreach (var file in new[] { Prefs.FileName, GameTmpData.FileName, "StarterSave", StartedGames.FileName })
                foreach (var kind in new[] { "fifo", "link to /dev/zero", "link loop", "folder", "over 1 MB" })
                    data.Add(file, kind);
            return data;
        }
    }

    /// <summary>
    /// Puts one kind of thing at a path that must still be free. The strings have to match those in
    /// the theory data, as a kind without a case plants nothing.
    /// </summary>
    private static void Plant(string path, string kind)
    {
        switch (kind)
        {
            case "fifo": MakeFifo(path); break;
            // /dev/zero reports a length of 0 yet its data has no end, so neither a size check
            // alone nor a read to the end would cope with it.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link loop":
                // The two links point at each other, so following either one ends in an error and
                // not at a file.
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            // Well-formed JSON, so that size is the only ground for refusing it. With a limit of
            // 10 it would hold 6 zeros and 5 commas, 11 characters, and the 12 around them make
            // 23.
            case "over 1 MB": File.WriteAllText(path, "{\"state\":[" + string.Join(",", Enumerable.Repeat(0, StoredFile.RecordLimit / 2 + 1)) + "]}"); break;
        }
    }

    [Theory]
    [MemberData(nameof(NotRecords))]
    public void Only_a_regular_file_of_at_most_1_MB_is_read_as_a_record_anything_else_is_moved_aside(string file, string kind)
    {
        // The runtime reads prefs.json as it starts, so that one gets a runtime of its own.
        var folder = Directory.CreateTempSubdirectory("ninefold-kinds-").FullName;
        try
        {
            var path = Path.Combine(folder, file);
            Plant(path, kind);
            // The whole life of the runtime lies inside the bounded work, because the preferences
            // are read as it is constructed and that read could block as well.
            var (found, lines) = Bounded(() =>
            {
                using var runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, assetsFolder = TestRuntime.RepoAssets, echoLog = false });
                // Each store shows "nothing read" in its own way: the preferences and the started
                // games come back empty, the other two come back null.
                var found = file switch
                {
                    Prefs.FileName => runtime.Prefs.All.Count > 0,
                    GameTmpData.FileName => GameTmpData.Load(runtime.Records) is not null,
                    StartedGames.FileName => StartedGames.Load(runtime.Records).games.Count > 0,
                    _ => LevelState.Load(runtime.Records, file) is not null,
                };
                // The lines are copied into an array before the using declaration disposes the
                // runtime that holds the log.
                return (found, runtime.Log.Lines.ToArray());
            }, $"{kind} in place of {file}");
            Assert.False(found);
            Assert.Contains(lines, l => l.StartsWith(file + " is damaged", StringComparison.Ordinal) && l.Contains("kept as", StringComparison.Ordinal));
            Assert.Equal(FileKind.Missing, StoredFile.KindOf(path));
            // The thing was moved, not deleted. The second check reads the link itself, one step
            // only: in the loop case the moved link points to the .loop link, which points back to
            // a path that is now free.
            Assert.True(Path.Exists(path + ".damaged") || File.ResolveLinkTarget(path + ".damaged", false) is not null);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("fifo", "StarterLevel/Starter-00000.json")]
    [InlineData("link to /dev/zero", "StarterLevel/Starter-00000.json")]
    [InlineData("over 1 MB", "StarterLevel/Starter-00000.json")]
    [InlineData("fifo", "StarterLevel.pack")]
    [InlineData("link to /dev/zero", "StarterLevel.pack")]
    [InlineData("folder", "StarterLevel.pack")]
    public void A_shipped_level_that_is_not_a_regular_file_of_at_most_1_MB_reads_as_none(string kind, string planted)
    {
        // A temporary assets folder keeps the shipped levels out of it: what is planted is the
        // only source the level could come from.
        var assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;
        try
        {
            // Made for the pack cases too, where it stays empty, so no loose level file can stand
            // in for the pack.
            Directory.CreateDirectory(Path.Combine(assets, "Resources", "StarterLevel"));
            Plant(Path.Combine(assets, "Resources", planted), kind);
            var resources = new TextResources(assets);
            Assert.Null(Bounded(() => resources.Load("StarterLevel/Starter-00000"), "the level's reader"));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    /// <summary>
    /// Writes the record's JSON by hand, so that numbers the game itself would not save can be
    /// tried. The digits run row by row, and the notes are 81 zeros.
    /// </summary>
    private static string Resume(int difficult, int level, int[] digits) =>
        "{\"difficult\":" + difficult + ",\"level\":" + level + ",\"yourData\":[" + string.Join(",", digits) + "],\"yourNotes\":[" + string.Join(",", new int[81]) + "]}";

    // Starter level 0 as shipped, with one given changed, and the same digits as a valid resume.
    private static (int[] valid, int[] clashing) StarterZeroBoards(RecordStore store)
    {
        var puzzle = BoardData.Load(store, Difficulty.Starter.ResourceName(0))!;
        var valid = new int[81];
        // Index i stands for row i / 9 and column i % 9, so 12 is row 1, column 3.
        for (var i = 0; i < 81; i++) valid[i] = puzzle.GetGameData(i / 9, i % 9);
        // Cloned, since the change below would otherwise reach the valid board through the same
        // array.
        var clashing = (int[])valid.Clone();
        var given = Array.FindIndex(clashing, d => d != 0);
        // Gives a different digit that is still from 1 to 9: 5 becomes 6, and 9 becomes 9 % 9 + 1
        // = 1.
        clashing[given] = clashing[given] % 9 + 1;
        return (valid, clashing);
    }

    public static TheoryData<string, string> MeaninglessResumes()
    {
        // Theory data is gathered by a static member, without a test instance and its host, so a
        // runtime is opened just to read the level. Only strings outlive it.
        using var runtime = new TestRuntime();
        var (valid, _) = StarterZeroBoards(runtime.Runtime.Records);
        // The first three rows carry a full board, so the refusal must come from the difficulty or
        // the level. The last has no board at all and is refused for its level alone.
        return new()
        {
            { "no such difficulty", Resume(3, 0, valid) },
            { "a level past the pack", Resume(0, 160, valid) },
            { "a level below 0", Resume(1, -1, valid) },
            { "no board but a level past the pack", "{\"level\":160}" },
        };
    }

    [Theory]
    [MemberData(nameof(MeaninglessResumes))]
    public void A_resume_record_that_means_nothing_in_the_pack_is_moved_aside_not_overwritten(string fault, string text)
    {
        File.WriteAllText(DataFile(GameTmpData.FileName), text);
        Assert.True(GameTmpData.Load(Runtime.Records) is null, fault);
        // The copy set aside holds the text unchanged, so nothing of the player's record is lost
        // by the refusal.
        Assert.Equal(text, File.ReadAllText(DataFile(GameTmpData.FileName + ".damaged")));
        Assert.Contains(Runtime.Log.Lines, l => l.StartsWith("lastSave is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_resume_record_of_a_shipped_level_is_read_whatever_it_holds_over_the_givens_and_whatever_keys_it_adds_or_lacks()
    {
        var (valid, clashing) = StarterZeroBoards(Runtime.Records);
        // The Replace calls below search for the exact spelling Resume gives. If its format
        // changes they match nothing, and those cases would quietly repeat this first one.
        var text = Resume(0, 0, valid);
        foreach (var read in new[]
        {
            text, Resume(0, 0, new int[81]), Resume(0, 0, clashing),
            text.Replace("\"level\"", "\"levek\"", StringComparison.Ordinal),
            text.Replace("\"level\":0,", "", StringComparison.Ordinal),
            "{\"difficult\":0}",
        })
        {
            File.WriteAllText(DataFile(GameTmpData.FileName), read);
            Assert.NotNull(GameTmpData.Load(Runtime.Records));
        }
        // One check after the loop covers the six reads, because a copy moved aside by an earlier
        // one would still be lying there.
        Assert.False(File.Exists(DataFile(GameTmpData.FileName + ".damaged")));
    }

    [Fact]
    public void Preferences_with_a_byte_order_mark_are_read_like_any_other()
    {
        using var folder = new TestRuntime();
        var path = Path.Combine(folder.DataFolder, Prefs.FileName);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"StarterCompleted\": 7}"u8]);
        // A second Prefs is opened on the folder, because the runtime read its own when it
        // started, before the file was written.
        Assert.Equal(7, new Prefs(folder.DataFolder, null).GetInt("StarterCompleted"));
        Assert.False(File.Exists(path + ".damaged"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_keeps_a_damaged_copy_before_the_store_is_rewritten()
    {
        using var folder = new TestRuntime();
        var path = Path.Combine(folder.DataFolder, Prefs.FileName);
        // The first value is a string where a number belongs, the second is sound: one bad entry
        // must not cost the player the good one.
        const string text = "{\"StarterCompleted\": \"12\", \"NormalCompleted\": 4}";
        File.WriteAllText(path, text);
        var prefs = new Prefs(folder.DataFolder, null);
        Assert.Equal(4, prefs.GetInt("NormalCompleted"));
        // This save writes the store without the bad entry, so from here on the damaged copy is
        // the only place that still has it.
        prefs.Save();
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        Assert.DoesNotContain("StarterCompleted", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_quit_notification_runs_even_when_one_component_throws()
    {
        var go = new GameObject(Runtime, "Objects");
        // The thrower stands between two listeners. If its exception ended the round, the last
        // listener would stay at 0 while the first had 1.
        var first = go.AddComponent<Listener>();
        go.AddComponent<Thrower>();
        var last = go.AddComponent<Listener>();
        Runtime.SetPaused(true);
        Runtime.Quit();
        Assert.Equal((1, 1), (first.quits, last.quits));
        // Still one pause each, from SetPaused alone: quitting while paused sends no second one.
        Assert.Equal((1, 1), (first.pauses, last.pauses));
        Assert.Contains(Runtime.Log.Lines, l => l.StartsWith("OnApplicationQuit of Thrower on Objects failed", StringComparison.Ordinal));
        Assert.Contains(Runtime.Log.Lines, l => l.StartsWith("OnApplicationPause of Thrower on Objects failed", StringComparison.Ordinal));
    }

    private sealed class Listener : Component
    {
        public int quits, pauses;
        protected internal override void OnApplicationQuit() => quits++;
        protected internal override void OnApplicationPause(bool paused) => pauses++;
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// The two methods throw different exception types, so a guard that caught only I/O errors
        /// would not pass.
        /// </summary>
        protected internal override void OnApplicationQuit() => throw new IOException("disk gone");
        protected internal override void OnApplicationPause(bool paused) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void The_data_folder_is_held_by_one_holder_at_a_time()
    {
        // Nothing creates this subfolder beforehand, so Acquire has to make it.
        var folder = Path.Combine(host.DataFolder, "held");
        using (DataFolderLock.Acquire(folder))
        {
            // The second attempt comes from the same process and is refused all the same.
            var e = Assert.Throws<FolderInUseException>(() => DataFolderLock.Acquire(folder));
            Assert.Equal($"Ninefold is already running with the data folder {folder}.", e.Message);
        }
        // Would throw if leaving the using block had not released the folder.
        DataFolderLock.Acquire(folder).Dispose();
    }

    // What flock gives on NFS and some FUSE folders: ENOLCK, EOPNOTSUPP, ENOSYS, EIO.
    [Theory]
    [InlineData(37)]
    [InlineData(95)]
    [InlineData(38)]
    [InlineData(5)]
    public void Where_flock_fails_an_owner_file_holds_the_folder_and_a_stale_one_is_replaced(int errno)
    {
        var folder = Path.Combine(host.DataFolder, "nfs");
        var owner = Path.Combine(folder, DataFolderLock.OwnerFileName);
        // A static setting that makes every later Acquire see this error from flock, hence the
        // reset in the finally block: left set, it would carry over into other tests.
        DataFolderLock.flockFault = errno;
        try
        {
            using (var held = DataFolderLock.Acquire(folder))
            {
                Assert.Equal(DataFolderLock.OwnerFileName, held.how);
                Assert.StartsWith($"pid {Environment.ProcessId}\n", File.ReadAllText(owner), StringComparison.Ordinal);
                var e = Assert.Throws<FolderInUseException>(() => DataFolderLock.Acquire(folder));
                Assert.Equal($"Ninefold is already running with the data folder {folder}.", e.Message);
            }
            // Disposing the holder takes its owner file away, so a normal end leaves nothing stale
            // behind.
            Assert.False(File.Exists(owner));

            // A real process run to its end supplies an id that was valid and no longer belongs to
            // a running process.
            using var ended = Process.Start(new ProcessStartInfo("true"))!;
            ended.WaitForExit();
            var started = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
            // Within this block the name stands for the machine's name and hides the field that
            // holds the test runtime.
            var host = Environment.MachineName;
            // A process that has ended; this process's id with another start time (an id used again); an old file that says nothing.
            foreach (var stale in new[] { $"pid {ended.Id}\nstarted {started}\nhost {host}\n", $"pid {Environment.ProcessId}\nstarted 2001-01-01T00:00:00.0000000Z\nhost {host}\n", "" })
            {
                File.WriteAllText(owner, stale);
                // Writing the file gives it the present time, so it is set back a minute to make
                // it look old, as the empty one has nothing else to show its age.
                File.SetLastWriteTimeUtc(owner, DateTime.UtcNow.AddMinutes(-1));
                // Each round disposes its holder, which removes the owner file before the next
                // stale text is written.
                using (DataFolderLock.Acquire(folder))
                    Assert.StartsWith($"pid {Environment.ProcessId}\n", File.ReadAllText(owner), StringComparison.Ordinal);
            }
            // One of another host cannot be asked: it holds, and the line says how to free it.
            File.WriteAllText(owner, $"pid 1\nstarted {started}\nhost elsewhere\n");
            var other = Assert.Throws<FolderInUseException>(() => DataFolderLock.Acquire(folder));
            Assert.Equal($"Ninefold is already running with the data folder {folder} (on elsewhere; if it is not, remove {owner}).", other.Message);
        }
        finally
        {
            DataFolderLock.flockFault = null;
        }
    }

    [Fact]
    public void A_data_folder_removed_during_play_is_made_again_locked_again_and_every_record_written_back()
    {
        var folder = host.DataFolder;
        using var held = DataFolderLock.Acquire(folder);
        // What the executable does with it.
        Runtime.Saves.kept!.Remade += held.Retake;
        Runtime.Prefs.SetInt("GameLanguage", 2);
        Runtime.Prefs.Save();
        Saves["StarterSave"](Runtime);
        File.WriteAllText(DataFile("Statistics.damaged"), "kept aside");
        // The bytes on disk are kept for comparison. Statistics.damaged is left out, because a
        // copy set aside is not a record and is expected to stay lost.
        var before = new[] { Prefs.FileName, "StarterSave" }.ToDictionary(f => f, f => File.ReadAllBytes(DataFile(f)));

        // Takes the lock file along with the records. Unix allows that while the lock is held,
        // which leaves the holder with a file that no longer has a name.
        Directory.Delete(folder, recursive: true);
        // Nothing saves meanwhile: the runtime looks once a second.
        Runtime.Frames(90);

        foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(DataFile(file)));
        Assert.False(File.Exists(DataFile("Statistics.damaged")));
        Assert.Equal("The data folder was removed; progress was restored and saved", Runtime.Notices.text);
        Assert.Contains(Runtime.Log.Lines, l => l.Contains("was removed while the game ran", StringComparison.Ordinal));
        // The folder is held again: a second instance started now is refused.
        Assert.True(File.Exists(DataFile(DataFolderLock.FileName)));
        Assert.Throws<FolderInUseException>(() => DataFolderLock.Acquire(folder));

        // A save that comes first finds the loss too, and what it writes wins over the copy.
        Directory.Delete(folder, recursive: true);
        // No frame runs between the removal and this save, so the save itself must notice the
        // loss. The kept copy says 2 and the save says 1, so reading 1 below shows which won,
        // while StarterSave comes back from the copy.
        Runtime.Prefs.SetInt("GameLanguage", 1);
        Runtime.Prefs.Save();
        Assert.Equal(1, host.StoredPrefs().GetInt("GameLanguage"));
        Assert.Equal(before["StarterSave"], File.ReadAllBytes(DataFile("StarterSave")));

        // A file in its place: said once, no word of a restore, and restored once the file is gone.
        Runtime.Frames(300);
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");
        Runtime.Frames(300);
        // Many looks at the folder pass in these frames, yet the log has just one line about it.
        Assert.Single(Runtime.Log.Lines, l => l.Contains("cannot be made again", StringComparison.Ordinal));
        Assert.Null(Runtime.Notices.text);
        File.Delete(folder);
        Runtime.Frames(90);
        Assert.Equal(before["StarterSave"], File.ReadAllBytes(DataFile("StarterSave")));
        // Unlike the notice of a failed save, this one is shown again for each restore in the same
        // run.
        Assert.Equal("The data folder was removed; progress was restored and saved", Runtime.Notices.text);
    }
}
