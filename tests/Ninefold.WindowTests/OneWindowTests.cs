using System.Diagnostics;
using System.Globalization;

namespace Ninefold.WindowTests;

/// <summary>
/// The desktop's view of the game: one window a data folder, which a second start brings back to
/// the front; its title in the game's language and its icon in every size a desktop asks for.
/// </summary>
public class OneWindowTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>
{
    [Fact]
    public void A_second_start_brings_the_minimised_window_back_and_exits_0_and_the_window_speaks_the_game_language()
    {
        // Made for its owner alone, as a session's runtime folder is.
        var runtime = Directory.CreateTempSubdirectory("ninefold-runtime-").FullName;
        // The first start's language, as gettext reads it: LANGUAGE before LANG.
        var environment = new Dictionary<string, string?>
        {
            ["XDG_RUNTIME_DIR"] = runtime,
            ["LANGUAGE"] = "zh_TW:en",
            ["LANG"] = "en_US.UTF-8",
            ["LC_ALL"] = null,
            ["LC_MESSAGES"] = null,
        };
        GameRun? second = null;
        var secondTook = TimeSpan.Zero;
        string? activeAfter = null, window = null, stateAfter = null;
        int[] iconSizes = [];
        try
        {
            var first = GameProcess.RunAlongside("frames 100000\n", display.name, folder =>
            {
                window = display.Xdotool("search", "--sync", "--name", "^九宮數獨$").Split('\n')[0];
                iconSizes = IconSizes(display.Run("xprop", "-id", window, "-len", "1000000", "-notype", "32c", "_NET_WM_ICON"));
                display.Xdotool("windowminimize", "--sync", window);
                var clock = Stopwatch.StartNew();
                second = GameProcess.Command(["--data-dir", Path.Combine(folder, "data")], folder,
                    new Dictionary<string, string?>(environment) { ["DISPLAY"] = display.name });
                secondTook = clock.Elapsed;
                // The window manager shows it and hands it the focus a moment later.
                for (var i = 0; i < 50 && activeAfter != window; i++)
                {
                    Thread.Sleep(100);
                    activeAfter = TryXdotool("getactivewindow");
                }
                stateAfter = display.Run("xprop", "-id", window, "_NET_WM_STATE");
                // Minimised, it still hears a logout's signal and saves on its way out.
                display.Xdotool("windowminimize", "--sync", window);
                display.Run("kill", "-TERM", display.Xdotool("getwindowpid", window).Trim());
            }, scene: "MainMenu", environment: environment);

            Assert.True(second is { exitCode: 0 }, $"the second start: exit {second?.exitCode}: {second?.errors}");
            Assert.True(second!.errors.Length == 0, second.errors);
            Assert.True(secondTook < TimeSpan.FromSeconds(10), $"the second start took {secondTook}");
            Assert.Equal(window, activeAfter);
            Assert.DoesNotContain("_NET_WM_STATE_HIDDEN", stateAfter, StringComparison.Ordinal);
            Assert.Equal([16, 32, 48, 64, 128, 256], iconSizes);
            Assert.True(first.exitCode == 0, first.errors);
            Assert.Contains("A second start asked for this window", File.ReadAllText(first.PathOf("data/ninefold.log")), StringComparison.Ordinal);
            // The socket lives in the user's runtime folder, only for its owner, and goes with the game.
            Assert.Empty(Directory.GetFileSystemEntries(runtime));
        }
        finally
        {
            Directory.Delete(runtime, true);
        }
    }

    private string? TryXdotool(params string[] args)
    {
        try
        {
            return display.Xdotool(args).Trim();
        }
        catch (InvalidOperationException)
        {
            return null; // no window is active for a moment
        }
    }

    // xprop's 32c list of _NET_WM_ICON: width, height and width x height pixels, for each icon.
    private static int[] IconSizes(string xprop)
    {
        var values = xprop[(xprop.IndexOf('=', StringComparison.Ordinal) + 1)..]
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var sizes = new List<int>();
        for (long i = 0; i + 1 < values.Length; i += 2 + values[i] * values[i + 1])
        {
            Assert.Equal(values[i], values[i + 1]);
            sizes.Add((int)values[i]);
        }
        return [.. sizes];
    }
}
