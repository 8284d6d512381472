/*
 * Runs the whole program headless on a small script that clicks a store icon in the main menu,
 * then looks in the data folder's log for the link.
 */
namespace Ninefold.Tests.CommandLine;

public class ScriptedRunTests
{
    [Fact]
    public void A_scripted_run_logs_store_links_instead_of_starting_a_browser()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-script-").FullName;
        try
        {
            var script = Path.Combine(dir, "links.txt");
            // The frames before the click let the menu come up; those after it let the click take
            // effect.
            File.WriteAllText(script, "frames 2\nclick MainMenu/MainPanel/Shift/OtherGames/Icon\nframes 2\n");
            var data = Path.Combine(dir, "data");
            Assert.Equal(0, Program.Main(["--headless", "--data-dir", data, "--script", script]));
            var log = File.ReadAllText(Path.Combine(data, "ninefold.log"));
            Assert.Contains("Link: https://", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
