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
            (["pack"], "pack needs --out DIR"),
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
