/*
 * Runs the built game as a child process under bad conditions and judges it from outside: by exit
 * status, standard error, the files it leaves and the pixels it draws. Refused starts go through
 * GameProcess.Command or a process built by hand, and then AssertOneLineRefusal, which demands
 * status 2 and a single line. Cases that need another user or a private mount put a wrapper
 * program in front of the game through Start; there a folder that cannot be written costs the
 * saves but not the game. The last two classes work with a display: one compares two screenshots,
 * the other takes the X server away during play. Folders, modes and damaged files have to be in
 * place before the game starts, because most of the checks concern what it finds at that moment.
 */
namespace Ninefold.WindowTests;

/// <summary>
/// Every way the game can be started wrong, as a child process: one line on standard error naming
/// what is wrong, exit status 2, never a stack trace or a crash.
/// </summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so names such as
    /// "data" or "a-file" can be reused between tests without a clash. Within one test the runs
    /// share the folder, and a later run sees what an earlier one left.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-start-").FullName;

    /// <summary>
    /// xUnit calls this after each case. An IOException while deleting is swallowed, so a leftover
    /// temporary folder does not turn a passing case into a failure.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(folder, name);

    /// <summary>
    /// The GUID lets one test write several scripts side by side. The "script-" prefix matters too:
    /// the test of run-time faults checks that the message begins with it.
    /// </summary>
    private string Script(string text)
    {
        var path = PathOf("script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The exit status is checked first, with the whole of standard error in the failure text,
    /// since that explains most failures. Empty entries are dropped so that the closing newline
    /// does not count: "x\n" splits into "x" and "", which leaves one line. A silent exit leaves
    /// zero lines and fails as well.
    /// </summary>
    private static void AssertOneLineRefusal(GameRun run, string expected)
    {
        var lines = run.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(run.exitCode == 2, $"exit {run.exitCode}: {run.errors}");
        Assert.True(lines.Length == 1, "not one line: " + run.errors);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        // .NET starts the frames of a printed stack trace with this indented "at".
        Assert.DoesNotContain("   at ", run.errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are a label that only tells the rows apart in the test's name, the value given
    /// to DISPLAY, and the text expected after "No display: ".
    /// </summary>
    public static TheoryData<string, string?, string> Displays => new()
    {
        { "DISPLAY unset", null, "DISPLAY is not set" },
        { "DISPLAY pointing nowhere", ":4711", "nothing answers at DISPLAY=:4711" },
        { "DISPLAY that is no display name", "nonsense", "nothing answers at DISPLAY=nonsense" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void No_display_gives_one_line_and_status_2_instead_of_a_segmentation_fault(string _, string? display, string expected)
    {
        // WAYLAND_DISPLAY is cleared along with DISPLAY, so that a value inherited from the
        // tester's own desktop session cannot affect the result.
        var run = GameProcess.Command(["--data-dir", PathOf("data")], folder,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        AssertOneLineRefusal(run, "No display: " + expected);
        // The helper has already shown that there is one line, so the hint about xvfb has to stand
        // in that same line.
        Assert.Contains("xvfb", run.errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Command_line_faults_each_give_one_line_and_status_2()
    {
        // One empty file plays several parts below: a data folder, a pack target, a records folder
        // and a puzzle file that are none of these. The cases share it in turn, so no case may
        // replace it.
        File.WriteAllText(PathOf("a-file"), "");
        Directory.CreateDirectory(PathOf("a-folder"));
        // A valid script that quits at once. If the game overlooked one of the faults, the run
        // would come to an end and fail on its status instead of playing on.
        var quit = Script("quit\n");
        (string[] args, string expected)[] cases =
        [
            (["--data-dir", PathOf("a-file"), "--headless", "--script", quit], "is a file"),
            (["--data-dir", "/proc/self/ninefold", "--headless", "--script", quit], "/proc/self/ninefold cannot be created"),
            (["--data-dir", PathOf("data"), "--headless"], "--headless needs --script"),
            (["--data-dir", PathOf("data"), "--headless", "--script", PathOf("a-folder")], "a-folder is not a regular file"),
            (["--data-dir", PathOf("data"), "--headless", "--script", "/dev/zero"], "zero is not a regular file"),
            (["--data-dir", PathOf("data"), "--headless", "--script", PathOf("missing.txt")], "no script at"),
            (["--no-such-option"], "Unrecognized command or argument '--no-such-option'"),
            (["--data-dir", PathOf("data"), "--headless", "--script", quit, "--scene", "Nowhere"], "no scene named Nowhere"),
            (["@/dev/zero"], "Unrecognized command or argument '@/dev/zero'"), // no response file is read
            (["pack"], "pack needs --out DIR"),
            (["pack", "--out", Path.Combine(Ninefold.Host.DataFolder.FindAssets(), "Resources")], "--out names the shipped levels"),
            (["pack", "--out", "/proc/ninefold-pack"], "cannot write the pack to /proc/ninefold-pack"),
            (["pack", "--out", PathOf("a-file")], "cannot write the pack to"),
            (["pack", "--ship", Path.Combine(Ninefold.Host.DataFolder.FindAssets(), "Resources")], "--ship names the folder of the records it reads"),
            (["pack", "--ship", PathOf("a-file")], "cannot ship the records of"),
            // The options of play count before or after the command, and nowhere they would go unused.
            (["--data-dir", PathOf("data"), "pack", "--check"], "--data-dir is an option of play, not of pack"),
            (["--headless", "solve", "123"], "--headless is an option of play, not of solve"),
            (["play", "--puzzle", "123", "--puzzle-file", PathOf("a-file")], "--puzzle and --puzzle-file name two puzzles; give one"),
            (["--data-dir", PathOf("a-file"), "play", "--headless", "--script", quit], "is a file"),
        ];
        // The cases run in order in the same folder, and the first one that fails ends the test,
        // so those after it go unchecked until it passes.
        foreach (var (args, expected) in cases)
        {
            var run = GameProcess.Command(args, folder);
            AssertOneLineRefusal(run, expected);
        }
    }

    [Fact]
    public void Script_faults_at_run_time_are_file_line_message_and_status_2_and_replace_no_device()
    {
        // Existing folders as targets, one for dump and one with a .png name for shot: a path
        // where a file cannot be written.
        Directory.CreateDirectory(PathOf("a-folder"));
        Directory.CreateDirectory(PathOf("a-folder.png"));
        (string script, string expected)[] cases =
        [
            ("frames 1\ndump /dev/null\n", ":2: cannot write /dev/null"),
            ("dump /dev/full\n", ":1: cannot write /dev/full"),
            ("dump " + PathOf("a-folder") + "\n", ":1: cannot write"),
            ("dump /proc/ninefold.json\n", ":1: cannot write /proc/ninefold.json"),
            ("shot " + PathOf("a-folder.png") + "\n", ":1: cannot write"),
            ("tap NaN NaN\n", ":1: not a point: NaN NaN"),
            ("tap Infinity 0\n", ":1: not a point"),
            ("frames 1\ntap 100000 0\n", ":2: tap 100000 0 lies outside the window"),
        ];
        // The number between the colons is the script line at fault. "frames 1\ndump /dev/null\n"
        // fails in its second command, hence ":2:"; a script whose first command is wrong expects
        // ":1:".
        foreach (var (text, expected) in cases)
        {
            var run = GameProcess.Command(["--data-dir", PathOf("data"), "--headless", "--script", Script(text), "--scene", "MainMenu"], folder);
            AssertOneLineRefusal(run, expected);
            // The message begins with the script's bare file name. A full path would begin with a
            // slash and fail here.
            Assert.StartsWith("script-", run.errors, StringComparison.Ordinal);
        }
        // Writing to a temporary file and renaming it over the target would, for root, swap the
        // device for an ordinary file. A kind of Other after the runs shows that /dev/null is
        // still no regular file; the next check does the same for the two folders.
        Assert.Equal(Ninefold.Host.FileKind.Other, Ninefold.Host.StoredFile.KindOf("/dev/null"));
        Assert.True(Directory.Exists(PathOf("a-folder")) && Directory.Exists(PathOf("a-folder.png")));
    }

    /// <summary>
    /// The first column selects a branch of the switch in the test, the second is the text expected
    /// after the font's file name. The switch has no default, so a new row without its own branch
    /// would leave the font whole.
    /// </summary>
    public static TheoryData<string, string> Fonts => new()
    {
        { "missing", "is missing" },
        { "empty", "is empty" },
        { "cut", "is damaged" },
        { "not a font", "is damaged" },
        // One byte of the charstrings' header, found by the font fuzz: the rasteriser reads far past the table.
        { "crashes the rasteriser", "cannot be drawn (drawing its glyphs crashed the rasteriser, signal 11)" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_missing_empty_or_damaged_font_is_named_in_one_line_before_any_window(string damage, string expected)
    {
        var assets = PathOf("assets");
        // The font check comes first, so the fonts and the table are all a start needs.
        var shipped = Ninefold.Host.DataFolder.FindAssets();
        // The damage is done to a copy, which NINEFOLD_ASSETS points the game to; the shipped
        // fonts stay untouched for the other tests. The whole fonts folder is copied and one face
        // spoiled, so the name in the message shows that the right one was found.
        CopyFolder(Path.Combine(shipped, "fonts"), Path.Combine(assets, "fonts"));
        File.Copy(Path.Combine(shipped, "Localization.csv"), Path.Combine(assets, "Localization.csv"));
        // The crash depends on a byte at a fixed place in the SC font, so that row has to use that
        // face. The other rows would do with either and use TC.
        var face = damage == "crashes the rasteriser" ? "NotoSansSC-Subset.otf" : "NotoSansTC-Subset.otf";
        var font = Path.Combine(assets, "fonts", face);
        var bytes = File.ReadAllBytes(font);
        switch (damage)
        {
            case "crashes the rasteriser":
                // Offset and value belong to this exact font file. If the font is built anew, the
                // byte may lie elsewhere and this row may no longer crash the rasteriser.
                bytes[347] = 8;
                File.WriteAllBytes(font, bytes);
                break;
            case "missing": File.Delete(font); break;
            case "empty": File.WriteAllBytes(font, []); break;
            // Integer division: a font of 1001 bytes keeps its first 500, so the start of the file
            // is still sound.
            case "cut": File.WriteAllBytes(font, bytes[..(bytes.Length / 2)]); break;
            case "not a font": File.WriteAllText(font, "<html>not found</html>"); break;
        }
        var run = GameProcess.Command(["--data-dir", PathOf("data")], folder, new Dictionary<string, string?> { ["NINEFOLD_ASSETS"] = assets });
        AssertOneLineRefusal(run, face + " " + expected);
    }

    [Fact]
    public void A_shipped_font_that_differs_from_the_one_built_in_is_refused_in_one_line()
    {
        // The game as installed: the build's output with its Assets beside it, where it finds them itself.
        var app = PathOf("app");
        CopyFolder(AppContext.BaseDirectory, app);
        var shipped = Ninefold.Host.DataFolder.FindAssets();
        // CopyFolder does not overwrite, so this relies on the build's output holding no
        // Assets/fonts of its own; a file already there would make the copy throw.
        CopyFolder(Path.Combine(shipped, "fonts"), Path.Combine(app, "Assets", "fonts"));
        File.Copy(Path.Combine(shipped, "Localization.csv"), Path.Combine(app, "Assets", "Localization.csv"));
        var font = Path.Combine(app, "Assets", "fonts", "NotoSansTC-Subset.otf");
        var bytes = File.ReadAllBytes(font);
        // A glyph's outline, which no table check could tell from a sound one.
        bytes[^100] ^= 0x40;
        // The xor flips a single bit, so the byte differs whatever its value was, while the file
        // keeps its length. Only a comparison of content can notice that.
        File.WriteAllBytes(font, bytes);
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, which keeps the
        // child on the same one. Unset or empty, the name is looked up on PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(dotnet) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder };
        foreach (var a in new[] { Path.Combine(app, "ninefold.dll"), "--data-dir", PathOf("data") }) start.ArgumentList.Add(a);
        // An inherited value would send the game to other assets, and the spoiled font in the copy
        // would not be read.
        start.Environment.Remove("NINEFOLD_ASSETS");
        using var process = System.Diagnostics.Process.Start(start)!;
        // Read before waiting: a child that fills this pipe blocks until someone reads it, and
        // WaitForExit would then wait for a process that cannot end.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // Wrapped as a GameRun so that the shared helper can judge a process started by hand.
        AssertOneLineRefusal(new GameRun(process.ExitCode, errors, folder), "NotoSansTC-Subset.otf is damaged (it differs from the one Ninefold shipped)");
    }

    [Fact]
    public void A_second_instance_on_the_same_folder_is_refused_and_one_on_another_folder_runs()
    {
        var data = PathOf("data");
        var first = new System.Diagnostics.Process();
        // Held by a process of its own, as a running game holds it.
        first.StartInfo = new System.Diagnostics.ProcessStartInfo("flock") { ArgumentList = { "--exclusive", Path.Combine(data, "ninefold.lock"), "sleep", "20" } };
        // Has to come before Start, since flock creates a missing lock file but not the folder
        // around it.
        Directory.CreateDirectory(data);
        first.Start();
        try
        {
            // Gives flock time to take the lock. If the game got there first, it would hold the
            // lock itself, play the script and leave with status 0. The 20 seconds of sleep have
            // to outlast this pause and the run that follows.
            Thread.Sleep(300);
            var quit = Script("quit\n");
            var second = GameProcess.Command(["--data-dir", data, "--headless", "--script", quit], folder);
            AssertOneLineRefusal(second, $"Ninefold is already running with the data folder {data}");
            // The same script on another folder has to succeed, which shows that the lock belongs
            // to the data folder and not to the program as a whole.
            var elsewhere = GameProcess.Command(["--data-dir", PathOf("other"), "--headless", "--script", quit], folder);
            Assert.True(elsewhere.exitCode == 0, elsewhere.errors);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
            first.Dispose();
        }
    }

    [Fact]
    public void The_records_go_to_the_data_home_and_the_log_to_the_state_home_with_a_time_on_each_line()
    {
        var quit = Script("frames 2\nquit\n");
        // No --data-dir is passed and NINEFOLD_DATA_DIR is cleared, because a folder named
        // outright would leave the two XDG variables without effect.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = PathOf("share"),
            ["XDG_STATE_HOME"] = PathOf("state"),
            ["NINEFOLD_DATA_DIR"] = null,
        };
        // A damaged record gives the log something to say.
        Directory.CreateDirectory(PathOf("share/ninefold"));
        File.WriteAllText(PathOf("share/ninefold/prefs.json"), "{");
        var run = GameProcess.Command(["--headless", "--script", quit], folder, environment);
        Assert.True(run.exitCode == 0, run.errors);
        Assert.True(File.Exists(PathOf("share/ninefold/prefs.json.damaged")));
        Assert.False(File.Exists(PathOf("share/ninefold/ninefold.log")));
        var log = File.ReadAllLines(PathOf("state/ninefold/ninefold.log"));
        // This also proves that the log is not empty, without which the check of the time on its
        // lines would pass with nothing to look at.
        Assert.Contains(log, line => line.Contains("prefs.json", StringComparison.Ordinal));
        Assert.All(log, line => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", line));

        // A state folder that cannot be made costs the log's file, never the game.
        File.WriteAllText(PathOf("not-a-folder"), "");
        // A folder cannot be created beneath a regular file, not even by root, so this fails
        // whoever runs the tests. The other variables keep their values from the first run.
        environment["XDG_STATE_HOME"] = PathOf("not-a-folder");
        var again = GameProcess.Command(["--headless", "--script", quit], folder, environment);
        Assert.True(again.exitCode == 0, again.errors);
    }

    /// <summary>
    /// Rebuilds the tree from the relative paths of its files: fonts/a.otf under the source lands
    /// at fonts/a.otf under the target. Empty folders are not carried over, and a file that already
    /// exists at the target makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>
/// A data folder the player may not write, with a damaged prefs.json in it: the game runs as an
/// ordinary user (the tests run as root, who may write anywhere), plays, fails every save, and
/// says so once; nothing is lost, nothing throws.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ReadOnlyFolderTests : IDisposable
{
    /// <summary>
    /// Serves as both user and group id. Being a number, it needs no account of that name on the
    /// machine.
    /// </summary>
    private const string Nobody = "65534";
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-readonly-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Saves_into_a_folder_without_write_permission_are_reported_once_and_the_damaged_prefs_stay()
    {
        // setpriv needs root's rights to change the user. Without them the test fails here with a
        // reason instead of later with an obscure exit status.
        Assert.True(Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root",
            "runs as root, so that an ordinary user can be taken");
        var data = Path.Combine(folder, "data");
        var output = Path.Combine(folder, "out");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(output);
        // Cut off after a colon, so it cannot be parsed. The same text is compared at the end to
        // show that the file was neither repaired nor replaced.
        const string damaged = "{\"GameInitialized\": 1, \"StarterCompleted\": ";
        File.WriteAllText(Path.Combine(data, "prefs.json"), damaged);
        // The lock file is the one thing the player may write: the folder itself and prefs.json are not theirs.
        File.WriteAllText(Path.Combine(data, "ninefold.lock"), "");
        // Mode 666. It is set after the file is created because the process's umask can take bits
        // away at creation, while an explicit change of mode is not masked.
        File.SetUnixFileMode(Path.Combine(data, "ninefold.lock"), (UnixFileMode)0b110_110_110);
        // Mode 755. A temporary folder is created for its owner alone; without this the other user
        // could not even reach the script or the data inside it.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        // Mode 777, because the game writes its dumps here as the other user and also has this
        // folder as its home.
        File.SetUnixFileMode(output, (UnixFileMode)0b111_111_111);
        var script = Path.Combine(folder, "script.txt");
        // The first dump is taken after Starter is clicked, when a save has been tried and the
        // notice should be up. The empty last item makes Join end the final command with a
        // newline.
        File.WriteAllText(script, string.Join('\n',
            "frames 3", "click MainMenu/MainPanel/Shift/Play", "frames 20", "click MainMenu/DifficultyPanel/Starter", "frames 20",
            $"dump {output}/chooser.json", "key Escape", "frames 5", "pause", "resume", "frames 2", $"dump {output}/after.json", ""));

        // Without --clear-groups the game could keep root's supplementary groups, and with them
        // rights that an ordinary user lacks.
        var (exitCode, stderr) = await Start(["setpriv", "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups"], output, script, data);

        Assert.True(exitCode == 0, $"exit {exitCode}: {stderr}");
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
        Assert.Contains("Could not save StarterSave", stderr, StringComparison.Ordinal);
        Assert.Contains("prefs.json is damaged", stderr, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(data, "prefs.json")));
        // Shows that the save really failed: had the folder been writable after all, the file
        // would be here.
        Assert.False(File.Exists(Path.Combine(data, "StarterSave")));
        Assert.Contains("\"notice\": \"Progress could not be saved\"", File.ReadAllText(Path.Combine(output, "chooser.json")), StringComparison.Ordinal);
    }

    // The game headless under a wrapper (setpriv for another user, unshare for a mount of its own), in the working folder given.
    private static async Task<(int exitCode, string errors)> Start(string[] wrapper, string working, string script, string data)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        // The first item of the wrapper is the program to run; its other items come before the
        // game's own command line. The wrapper has to run whatever follows its options, giving for
        // example "setpriv --reuid=65534 ... dotnet ninefold.dll --headless ...".
        var start = new System.Diagnostics.ProcessStartInfo(wrapper[0])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = working,
        };
        foreach (var a in wrapper.Skip(1).Concat([dotnet, Path.Combine(AppContext.BaseDirectory, "ninefold.dll"), "--headless", "--script", script, "--data-dir", data]))
            start.ArgumentList.Add(a);
        // Root's home is closed to an ordinary user, so both homes move to the working folder. The
        // caller has to make that folder writable for the user the game runs as.
        start.Environment["HOME"] = working;
        start.Environment["DOTNET_CLI_HOME"] = working;
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both pipes are drained while the game runs, so that neither can fill up and block it.
        // The text of standard output is thrown away; its reader is there to keep the pipe moving.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the game did not finish");
        return (process.ExitCode, await errors);
    }

    [Fact]
    public async Task A_folder_that_may_not_be_opened_is_named_as_such_and_one_that_may_not_be_listed_plays()
    {
        var output = Path.Combine(folder, "out");
        Directory.CreateDirectory(output);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(output, (UnixFileMode)0b111_111_111);
        var script = Path.Combine(output, "script.txt");
        File.WriteAllText(script, "frames 3\npause\nresume\n");
        // Mode 000: nothing inside can even be asked for. Mode 300: files open by name, only listing fails.
        foreach (var (mode, status, expected) in new[] { (0, 2, "may not be opened (permission denied)"), (0b011_000_000, 0, "") })
        {
            // The mode is printed in decimal, so the folders are data0 and data192 (binary 011 000
            // 000 is 192). The last check builds the name in the same way.
            var data = Path.Combine(folder, $"data{mode}");
            Directory.CreateDirectory(data);
            File.SetUnixFileMode(data, (UnixFileMode)mode);
            // The folder has to belong to the player, since the modes tested set the owner's bits
            // alone. Under root's ownership mode 300 would shut the player out just as 000 does.
            using (var chown = System.Diagnostics.Process.Start("chown", [Nobody + ":" + Nobody, data])!) chown.WaitForExit();
            var (exitCode, errors) = await Start(["setpriv", "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups"], output, script, data);
            Assert.True(exitCode == status, $"mode {mode}: exit {exitCode}: {errors}");
            Assert.Contains(expected, errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        }
        // Root can look inside whatever the mode is. The file shows that saving by name worked
        // although the player could not list the folder.
        Assert.True(File.Exists(Path.Combine(folder, $"data{0b011_000_000}", "prefs.json")));
    }

    // A file system mounted read-only, in a mount namespace of the game's own: as a folder read-only
    // by permission, the game starts, says once that nothing can be saved, and plays on; with a lock
    // file there it is still locked.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_read_only_file_system_at_start_plays_on_with_the_notice(bool withLockFile)
    {
        var data = Path.Combine(folder, "ro");
        Directory.CreateDirectory(data);
        var script = Path.Combine(folder, "script.txt");
        // The dump comes before the clicks, so the notice has to be up from the start and not as
        // the result of a failed save. It goes beside the mount, where writing still works; the
        // clicks then provoke the failed save of StarterSave.
        File.WriteAllText(script, $"frames 3\ndump {folder}/shown.json\nclick MainMenu/MainPanel/Shift/Play\nframes 20\nclick MainMenu/DifficultyPanel/Starter\nframes 20\n");
        // The file system is filled first and made read-only afterwards. A step that fails ends
        // the chain with its own status, which the exit check reports. With exec the game takes
        // the shell's place, so the status seen is the game's.
        var setup = $"mount -t tmpfs tmpfs {data} && echo '{{\"GameInitialized\": 1}}' > {data}/prefs.json"
            + (withLockFile ? $" && touch {data}/ninefold.lock" : "") + $" && mount -o remount,ro {data} && exec \"$@\"";
        // The "sh" after the setup text becomes $0, and the game's command line, added by Start,
        // becomes "$@". The private namespace keeps the mount out of the tests' own view, so
        // Dispose finds an ordinary empty folder.
        var (exitCode, errors) = await Start(["unshare", "--mount", "--propagation", "private", "sh", "-c", setup, "sh"], folder, script, data);

        Assert.True(exitCode == 0, $"exit {exitCode}: {errors}");
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        // Where the lock file exists, flock can hold it even on a read-only file system. Where it
        // is missing it cannot be created, so nothing holds the folder.
        Assert.Contains($"The data folder {data} is read-only and held by {(withLockFile ? "flock" : "nothing")}", errors, StringComparison.Ordinal);
        Assert.Contains("Could not save StarterSave", errors, StringComparison.Ordinal);
        Assert.Contains("\"notice\": \"Progress could not be saved\"", File.ReadAllText(Path.Combine(folder, "shown.json")), StringComparison.Ordinal);
    }
}

/// <summary>The notice of a failed save, drawn by the window over the main menu and gone after it fades.</summary>
public sealed class SaveNoticeWindowTests
{
    /// <summary>
    /// Rounds instead of truncating because the result is compared exactly with a pixel: 0.5
    /// becomes 127.5 and then 128, where a bare cast would give 127.
    /// </summary>
    private static (byte, byte, byte) Rgb(Ninefold.Host.Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));

    [Fact]
    public void A_failed_save_shows_the_notice_in_the_window_then_it_fades()
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-notice-").FullName;
        try
        {
            // A folder where prefs.json should be, and a folder where it would be kept aside: no save of it can succeed.
            Directory.CreateDirectory(Path.Combine(folder, "data", "prefs.json"));
            // The folder "kept" is what blocks the move: a rename can replace an empty folder, but
            // not one with something in it.
            Directory.CreateDirectory(Path.Combine(folder, "data", "prefs.json.damaged", "kept"));
            // The counts are tied to how long the notice lasts: it has to be up after 10 frames
            // and gone 150 frames later. A change to its timing may need new numbers here.
            var run = GameProcess.Run("frames 10\nshot {dir}/shown.png\nframes 150\nshot {dir}/faded.png\n", scene: "MainMenu", folder: folder);
            Assert.True(run.exitCode == 0, run.errors);
            Assert.Contains("Could not save prefs.json", run.errors, StringComparison.Ordinal);
            // The tray sits at the top, where the menu draws nothing but its background beside the motif.
            var shown = run.Shot("shown.png");
            var faded = run.Shot("faded.png");
            // The same point is read in both shots, 200 pixels left of the middle and 20 down, so
            // the notice accounts for the difference. The test relies on the game starting in the
            // dark look, whose colours are expected below.
            var tray = shown[shown.width / 2 - 200, 20];
            var background = faded[faded.width / 2 - 200, 20];
            // The notice wears the look's surface colour over its background.
            Assert.Equal(Rgb(Ninefold.Data.Palette.Dark.surface), (tray.r, tray.g, tray.b));
            Assert.Equal(Rgb(Ninefold.Data.Palette.Dark.background), (background.r, background.g, background.b));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>The X server going away during play: the game saves as its close button would and says so in one line.</summary>
public sealed class LostDisplayTests
{
    [Fact]
    public void A_lost_x_server_ends_the_game_after_the_save_with_one_line_of_its_own()
    {
        // The file playing.json is the signal that a digit has been entered and play is under way.
        // The long wait after it keeps the game alive until its display is taken away.
        const string play = """
            frames 3
            click MainMenu/MainPanel/Shift/Play
            frames 20
            click MainMenu/DifficultyPanel/Starter
            frames 20
            click MainMenu/LevelPanel/Button0
            frames 30
            key Right
            key 5
            frames 2
            dump {dir}/playing.json
            frames 100000
            """;
        // Doubles as a flag: while it holds MinValue the callback has not yet disposed of the
        // display, and the finally block has to do it. Otherwise the display would be left running
        // or be disposed of twice.
        var killedAt = DateTime.MinValue;
        var display = new XDisplay();
        GameRun run;
        try
        {
            run = GameProcess.RunAlongside(play, display.name, folder =>
            {
                var playing = Path.Combine(folder, "playing.json");
                // After 60 seconds the wait gives up without failing. The display is then ended
                // all the same, and the checks at the bottom decide.
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(playing) && DateTime.UtcNow < deadline) Thread.Sleep(100);
                // A second of play on the clock, which only the save at the end writes.
                Thread.Sleep(1500);
                // Taken before the display ends, so that a save caused by the loss cannot carry an
                // earlier time than this by more than the clock's grain.
                killedAt = DateTime.UtcNow;
                display.Dispose();
            }, scene: "MainMenu");
        }
        finally
        {
            if (killedAt == DateTime.MinValue) display.Dispose();
        }
        var lines = run.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Status 1, unlike the 2 of a refused start: the game was running and ended early.
        Assert.True(run.exitCode == 1, $"exit {run.exitCode}: {run.errors}");
        // Xlib's own message for a broken connection begins with XIO; the game's line has to stand
        // in its place.
        Assert.DoesNotContain("XIO", run.errors, StringComparison.Ordinal);
        Assert.EndsWith("ninefold: the display went away (the X server ended or the session closed); the game was saved.", lines[^1], StringComparison.Ordinal);
        var lastTime = run.PathOf("data/lastTime");
        // File times can come from a coarser clock than UtcNow, hence the 50 ms of slack: a write
        // stamped 4 ms before killedAt passes, while one from the play before it, 100 ms earlier,
        // fails.
        Assert.True(File.GetLastWriteTimeUtc(lastTime) >= killedAt.AddMilliseconds(-50), "lastTime was not saved at the end");
        Assert.Contains("\"seconds\":", File.ReadAllText(lastTime), StringComparison.Ordinal);
    }
}
