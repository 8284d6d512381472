namespace Ninefold.WindowTests;

/// <summary>
/// Every way the game can be started wrong, as a child process: one line on standard error naming
/// what is wrong, exit status 2, never a stack trace or a crash.
/// </summary>
public sealed class StartupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(folder, name);

    private string Script(string text)
    {
        var path = PathOf("script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static void AssertOneLineRefusal(GameRun run, string expected)
    {
        var lines = run.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(run.exitCode == 2, $"exit {run.exitCode}: {run.errors}");
        Assert.True(lines.Length == 1, "not one line: " + run.errors);
        Assert.Contains(expected, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.errors, StringComparison.Ordinal);
    }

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
        var run = GameProcess.Command(["--data-dir", PathOf("data")], folder,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        AssertOneLineRefusal(run, "No display: " + expected);
        Assert.Contains("xvfb", run.errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Command_line_faults_each_give_one_line_and_status_2()
    {
        File.WriteAllText(PathOf("a-file"), "");
        Directory.CreateDirectory(PathOf("a-folder"));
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
            // The options of play count before or after the command, and nowhere they would go unused.
            (["--data-dir", PathOf("data"), "pack", "--check"], "--data-dir is an option of play, not of pack"),
            (["--headless", "solve", "123"], "--headless is an option of play, not of solve"),
            (["play", "--puzzle", "123", "--puzzle-file", PathOf("a-file")], "--puzzle and --puzzle-file name two puzzles; give one"),
            (["--data-dir", PathOf("a-file"), "play", "--headless", "--script", quit], "is a file"),
        ];
        foreach (var (args, expected) in cases)
        {
            var run = GameProcess.Command(args, folder);
            AssertOneLineRefusal(run, expected);
        }
    }

    [Fact]
    public void Script_faults_at_run_time_are_file_line_message_and_status_2_and_replace_no_device()
    {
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
        foreach (var (text, expected) in cases)
        {
            var run = GameProcess.Command(["--data-dir", PathOf("data"), "--headless", "--script", Script(text), "--scene", "MainMenu"], folder);
            AssertOneLineRefusal(run, expected);
            Assert.StartsWith("script-", run.errors, StringComparison.Ordinal);
        }
        Assert.Equal(Ninefold.Host.FileKind.Other, Ninefold.Host.StoredFile.KindOf("/dev/null"));
        Assert.True(Directory.Exists(PathOf("a-folder")) && Directory.Exists(PathOf("a-folder.png")));
    }

    public static TheoryData<string, string> Fonts => new()
    {
        { "missing", "is missing" },
        { "empty", "is empty" },
        { "cut", "is damaged" },
        { "not a font", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_missing_empty_or_damaged_font_is_named_in_one_line_before_any_window(string damage, string expected)
    {
        var assets = PathOf("assets");
        // The font check comes first, so the fonts and the table are all a start needs.
        var shipped = Ninefold.Host.DataFolder.FindAssets();
        CopyFolder(Path.Combine(shipped, "fonts"), Path.Combine(assets, "fonts"));
        File.Copy(Path.Combine(shipped, "Localization.csv"), Path.Combine(assets, "Localization.csv"));
        var font = Path.Combine(assets, "fonts", "NotoSansTC-Subset.otf");
        var bytes = File.ReadAllBytes(font);
        switch (damage)
        {
            case "missing": File.Delete(font); break;
            case "empty": File.WriteAllBytes(font, []); break;
            case "cut": File.WriteAllBytes(font, bytes[..(bytes.Length / 2)]); break;
            case "not a font": File.WriteAllText(font, "<html>not found</html>"); break;
        }
        var run = GameProcess.Command(["--data-dir", PathOf("data")], folder, new Dictionary<string, string?> { ["NINEFOLD_ASSETS"] = assets });
        AssertOneLineRefusal(run, "NotoSansTC-Subset.otf " + expected);
    }

    [Fact]
    public void A_second_instance_on_the_same_folder_is_refused_and_one_on_another_folder_runs()
    {
        var data = PathOf("data");
        var first = new System.Diagnostics.Process();
        // Held by a process of its own, as a running game holds it.
        first.StartInfo = new System.Diagnostics.ProcessStartInfo("flock") { ArgumentList = { "--exclusive", Path.Combine(data, "ninefold.lock"), "sleep", "20" } };
        Directory.CreateDirectory(data);
        first.Start();
        try
        {
            Thread.Sleep(300);
            var quit = Script("quit\n");
            var second = GameProcess.Command(["--data-dir", data, "--headless", "--script", quit], folder);
            AssertOneLineRefusal(second, $"Ninefold is already running with the data folder {data}");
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
        Assert.True(Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root",
            "runs as root, so that an ordinary user can be taken");
        var data = Path.Combine(folder, "data");
        var output = Path.Combine(folder, "out");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(output);
        const string damaged = "{\"GameInitialized\": 1, \"StarterCompleted\": ";
        File.WriteAllText(Path.Combine(data, "prefs.json"), damaged);
        // The lock file is the one thing the player may write: the folder itself and prefs.json are not theirs.
        File.WriteAllText(Path.Combine(data, "ninefold.lock"), "");
        File.SetUnixFileMode(Path.Combine(data, "ninefold.lock"), (UnixFileMode)0b110_110_110);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(output, (UnixFileMode)0b111_111_111);
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, string.Join('\n',
            "frames 3", "click MainMenu/MainPanel/Shift/Play", "frames 20", "click MainMenu/DifficultyPanel/Starter", "frames 20",
            $"dump {output}/chooser.json", "key Escape", "frames 5", "pause", "resume", "frames 2", $"dump {output}/after.json", ""));

        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo("setpriv")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = output,
        };
        foreach (var a in new[] { "--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", dotnet, Path.Combine(AppContext.BaseDirectory, "ninefold.dll"),
            "--headless", "--script", script, "--data-dir", data })
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = output;
        start.Environment["DOTNET_CLI_HOME"] = output;
        using var process = System.Diagnostics.Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the game did not finish");
        var stderr = await errors;

        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr}");
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
        Assert.Contains("Could not save StarterSave", stderr, StringComparison.Ordinal);
        Assert.Contains("prefs.json is damaged", stderr, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.False(File.Exists(Path.Combine(data, "StarterSave")));
        Assert.Contains("\"notice\": \"Progress could not be saved\"", File.ReadAllText(Path.Combine(output, "chooser.json")), StringComparison.Ordinal);
    }
}

/// <summary>The notice of a failed save, drawn by the window over the main menu and gone after it fades.</summary>
public sealed class SaveNoticeWindowTests
{
    [Fact]
    public void A_failed_save_shows_the_notice_in_the_window_then_it_fades()
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-notice-").FullName;
        try
        {
            // A folder where prefs.json should be, and a folder where it would be kept aside: no save of it can succeed.
            Directory.CreateDirectory(Path.Combine(folder, "data", "prefs.json"));
            Directory.CreateDirectory(Path.Combine(folder, "data", "prefs.json.damaged", "kept"));
            var run = GameProcess.Run("frames 10\nshot {dir}/shown.png\nframes 150\nshot {dir}/faded.png\n", scene: "MainMenu", folder: folder);
            Assert.True(run.exitCode == 0, run.errors);
            Assert.Contains("Could not save prefs.json", run.errors, StringComparison.Ordinal);
            // The tray sits at the top, where the menu draws nothing but its background beside the motif.
            var shown = run.Shot("shown.png");
            var faded = run.Shot("faded.png");
            var tray = shown[shown.width / 2 - 200, 20];
            var background = faded[faded.width / 2 - 200, 20];
            Assert.Equal((48, 51, 61), (tray.r, tray.g, tray.b));
            Assert.Equal((18, 19, 23), (background.r, background.g, background.b));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
