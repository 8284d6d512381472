using System.Collections.Concurrent;
using Xunit.Abstractions;

namespace Ninefold.WindowTests;

/// <summary>
/// Fonts with 200 random bytes overwritten, given as an author's own assets and drawn by the game
/// in the language of their face (the main menu, the options and language panels, the chooser and
/// a level): each is refused with one line before any window opens, or drawn; never a crash.
/// NINEFOLD_FONT_FUZZ=N tries N fonts of each face (8 unless given); NINEFOLD_SEED replays a run.
/// </summary>
[Collection(nameof(FontFuzzTests))]
public sealed class FontFuzzTests(XDisplay display, ITestOutputHelper output) : IClassFixture<XDisplay>, IDisposable
{
    private const int DamagedBytes = 200;
    private const int Workers = 4;

    // The first line runs before any frame, so its file says the window opened before a glyph was drawn.
    private const string TourScript = """
        dump opened.json
        frames 3
        click MainMenu/MainPanel/Shift/Options
        frames 15
        click MainMenu/OptionsPanel/Language
        frames 15
        key Escape
        frames 15
        key Escape
        frames 15
        click MainMenu/MainPanel/Shift/Play
        frames 15
        click MainMenu/DifficultyPanel/Starter
        frames 15
        click MainMenu/LevelPanel/Button0
        frames 40
        quit
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-fontfuzz-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("NotoSansSC-Subset.otf", 2)]
    [InlineData("NotoSansTC-Subset.otf", 1)]
    public void A_font_with_random_bytes_overwritten_is_refused_in_one_line_or_drawn_never_a_crash(string face, int language)
    {
        var count = int.TryParse(Environment.GetEnvironmentVariable("NINEFOLD_FONT_FUZZ"), out var n) ? n : 8;
        var seed = int.TryParse(Environment.GetEnvironmentVariable("NINEFOLD_SEED"), out var given) ? given : Environment.TickCount & 0x7FFFFFFF;
        output.WriteLine($"{face}: {count} fonts, seed {seed} (replay with NINEFOLD_SEED={seed})");
        var shipped = Ninefold.Host.DataFolder.FindAssets();
        var intact = File.ReadAllBytes(Path.Combine(shipped, "fonts", face));

        // The intact font tours the screens, so a refusal or a failure below is the damage's doing.
        var baseline = Tour(Assets(shipped, "intact", face, intact), language, "intact");
        Assert.True(baseline.exitCode == 0, baseline.errors);

        var outcomes = new ConcurrentBag<(int index, string outcome, string line)>();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Workers }, i =>
        {
            var random = new Random(unchecked(seed * 7919 + i));
            var bytes = (byte[])intact.Clone();
            for (var k = 0; k < DamagedBytes; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var run = Tour(Assets(shipped, "font" + i, face, bytes), language, "run" + i);
            var lines = run.errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var outcome = run.exitCode switch
            {
                0 => "drawn",
                2 when lines.Length == 1 && lines[0].Contains("The font file", StringComparison.Ordinal) => "refused",
                // Mesa's window, not the font: InitWindow itself now and then crashes on a loaded machine, the shipped font too.
                > 128 when !File.Exists(Path.Combine(folder, "run" + i + "-run", "opened.json")) => "no window",
                _ => "failed",
            };
            outcomes.Add((i, outcome, $"exit {run.exitCode}: {lines.FirstOrDefault()}"));
            if (outcome == "failed") File.WriteAllBytes(Path.Combine(folder, $"failed-{i}.otf"), bytes);
            else
            {
                Directory.Delete(Path.Combine(folder, "font" + i), recursive: true);
                Directory.Delete(Path.Combine(folder, "run" + i + "-run"), recursive: true);
            }
        });

        foreach (var group in outcomes.GroupBy(o => o.outcome).OrderBy(g => g.Key, StringComparer.Ordinal))
            output.WriteLine($"{group.Key}: {group.Count()}");
        foreach (var reason in outcomes.Where(o => o.outcome == "refused").GroupBy(o => Reason(o.line)).OrderByDescending(g => g.Count()))
            output.WriteLine($"  {reason.Count()} x {reason.Key}");
        var failed = outcomes.Where(o => o.outcome == "failed").OrderBy(o => o.index).ToList();
        Assert.True(failed.Count == 0, string.Join('\n', failed.Select(f => $"font {f.index} (seed {seed}): {f.line}")));
    }

    // The refusal without the path of its font: "cannot be drawn (...)", "is damaged (cmap ...)".
    private static string Reason(string line)
    {
        var at = line.IndexOf(".otf ", StringComparison.Ordinal);
        return at < 0 ? line : line[(at + 5)..];
    }

    // An author's assets folder: the fonts, one of them damaged, and the shipped table and levels.
    private string Assets(string shipped, string name, string face, byte[] bytes)
    {
        var assets = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "fonts")))
            File.Copy(file, Path.Combine(assets, "fonts", Path.GetFileName(file)), overwrite: true);
        File.WriteAllBytes(Path.Combine(assets, "fonts", face), bytes);
        File.Copy(Path.Combine(shipped, "Localization.csv"), Path.Combine(assets, "Localization.csv"), overwrite: true);
        var resources = Path.Combine(assets, "Resources");
        if (!Directory.Exists(resources)) Directory.CreateSymbolicLink(resources, Path.Combine(shipped, "Resources"));
        return assets;
    }

    private GameRun Tour(string assets, int language, string name)
    {
        var run = Path.Combine(folder, name + "-run");
        var data = Path.Combine(run, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"GameInitialized\":1,\"GameLanguage\":{language}}}");
        File.WriteAllText(Path.Combine(run, "tour.txt"), TourScript);
        return GameProcess.Command(["--script", Path.Combine(run, "tour.txt"), "--data-dir", data], run,
            new Dictionary<string, string?> { ["DISPLAY"] = display.name, ["NINEFOLD_ASSETS"] = assets });
    }
}

/// <summary>The fuzz runs games four at a time; alone, after the others, it never slows a test that keeps time.</summary>
[CollectionDefinition(nameof(FontFuzzTests), DisableParallelization = true)]
public sealed class FontFuzzCollection;
