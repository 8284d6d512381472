/*
 * Checks the way of a print-out from PDF bytes to a printer or a saved file, then the same way
 * started from the two Print menus. Program writes small shell scripts into a folder of the test's
 * own, Out builds a PrintOut around them, and Arguments reads what a script was called with. A
 * path at which no script was written plays the missing program. The menu tests install such a
 * PrintOut as a platform service and await the menu's printing task before looking at the file.
 * File names, paper sizes and the wait at quitting are checked on their own.
 */
using Ninefold.Board;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Menus;
using Ninefold.Printing;
using Ninefold.Tests.Board;

namespace Ninefold.Tests.Printing;

/// <summary>Where a print-out goes, through stand-ins for lp, xdg-user-dir and xdg-open that note their arguments.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrintOutTests : IDisposable
{
    /// <summary>
    /// The tests that call Send directly only compare these bytes, so they need not form a whole
    /// PDF.
    /// </summary>
    private static readonly byte[] pdf = "%PDF-1.7 stand-in"u8.ToArray();
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-printout-").FullName;
    private readonly DebugLog log = new(null, echoToStandardError: false);

    // The game never waits for the opener, so one may still be writing its note as a test ends.
    public void Dispose()
    {
        // A delete that fails with an IOException is tried again after 50 ms, up to 40 times or
        // about two seconds; after that the exception passes on and fails the test.
        for (var tries = 0; ; tries++)
        {
            try
            {
                Directory.Delete(folder, true);
                return;
            }
            catch (IOException) when (tries < 40)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// Not created in advance, so its absence after a print-out proves that nothing was saved
    /// there.
    /// </summary>
    private string Home => Path.Combine(folder, "home");

    // A program that writes each argument on a line of NAME.args, and for lp a copy of the file it was given.
    private string Program(string name, string body = "")
    {
        var path = Path.Combine(folder, name);
        // The arguments are noted before the body runs, so a body of "exit 1" still leaves its
        // note and sets the exit status. Each run overwrites the note, which is why two calls to
        // be told apart need two names.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\"; done > '{path}.args'\n{body}\n");
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    // The game does not wait for the opener, so its note may come a moment later.
    private string[] Arguments(string program)
    {
        var args = Path.Combine(folder, program + ".args");
        // Waits at most 100 times 50 ms, five seconds, for a note that ends in a line break, since
        // the file exists before its text is written. If no note comes, the read below throws and
        // the test fails.
        for (var tries = 0; tries < 100 && !(File.Exists(args) && File.ReadAllText(args).EndsWith('\n')); tries++) Thread.Sleep(50);
        return File.ReadAllLines(args);
    }

    /// <summary>
    /// The printer and userDirs are paths, which lets a test pass one that does not exist; the
    /// opener is a bare name whose script is written here.
    /// </summary>
    private PrintOut Out(string printer, string userDirs, string opener = "opener") =>
        new(log, new PrintPrograms(printer, userDirs, Program(opener), Home));

    [Fact]
    public void WithAPrinterThePdfGoesToLpAndNothingIsSaved()
    {
        // The file handed to lp is removed afterwards, so the script keeps a copy for the
        // comparison of the bytes.
        var lp = Program("lp", $"cp \"$1\" '{folder}/printed.pdf'");
        var result = Out(lp, Program("userdirs", "echo /nowhere")).Send(pdf, "Ninefold Normal 1.pdf");
        Assert.Equal(new PrintResult(PrintOut.SentKey, null), result);
        Assert.Equal(pdf, File.ReadAllBytes(Path.Combine(folder, "printed.pdf")));
        // The file lp was given is gone once it has taken it.
        Assert.False(File.Exists(Assert.Single(Arguments("lp"))));
        Assert.False(Directory.Exists(Home));
    }

    /// <summary>
    /// Two ways to have no printer: lp runs but fails, or there is no lp at all. Only whether the
    /// first value is null counts.
    /// </summary>
    [Theory]
    [InlineData(null, "exit 1")]
    [InlineData("missing", "")]
    public void WithoutAPrinterThePdfIsSavedInTheDocumentsFolderAndOpened(string? missing, string lpBody)
    {
        var documents = Path.Combine(folder, "Dokumente");
        var lp = missing is null ? Program("lp", lpBody) : Path.Combine(folder, "no-lp");
        var first = Out(lp, Program("userdirs", $"echo '{documents}'")).Send(pdf, "Ninefold Normal 1.pdf");
        // The same name again, with an opener of its own so that its note does not replace the
        // first one's.
        var second = Out(lp, Program("userdirs", $"echo '{documents}'"), "opener2").Send(pdf, "Ninefold Normal 1.pdf");
        Assert.Equal(new PrintResult(PrintOut.SavedKey, Path.Combine(documents, "Ninefold Normal 1.pdf")), first);
        // A later print-out of the same name never replaces the first.
        Assert.Equal(Path.Combine(documents, "Ninefold Normal 1 (2).pdf"), second.Detail);
        Assert.Equal(pdf, File.ReadAllBytes(first.Detail!));
        Assert.Equal(["DOCUMENTS"], Arguments("userdirs"));
        Assert.Equal([first.Detail!], Arguments("opener"));
        Assert.Equal([second.Detail!], Arguments("opener2"));
    }

    /// <summary>
    /// Three answers that do not count as a documents folder: the home folder itself, nothing, and
    /// a path that is not absolute.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("")]
    [InlineData("relative/folder")]
    public void WhenTheDesktopNamesNoDocumentsFolderItIsTheHomeFoldersDocuments(string answer)
    {
        // The home path is known only at run time and cannot stand in the attribute, so the word
        // "home" is swapped for it here.
        var said = answer == "home" ? Home : answer;
        var result = Out(Path.Combine(folder, "no-lp"), Program("userdirs", $"echo '{said}'")).Send(pdf, "Ninefold x.pdf");
        Assert.Equal(Path.Combine(Home, "Documents", "Ninefold x.pdf"), result.Detail);
    }

    [Fact]
    public void ADocumentsFolderThatCannotBeMadeIsAFailureWithItsReason()
    {
        Directory.CreateDirectory(Home);
        // A plain file in the way makes creating the folder fail. The missing userdirs program is
        // what leads the print-out to this path.
        File.WriteAllText(Path.Combine(Home, "Documents"), "a file where the folder should be");
        var result = Out(Path.Combine(folder, "no-lp"), Path.Combine(folder, "no-userdirs")).Send(pdf, "Ninefold x.pdf");
        Assert.Equal(PrintOut.FailedKey, result.Key);
        Assert.False(string.IsNullOrEmpty(result.Detail));
    }

    /// <summary>
    /// A run of other characters becomes one space, so " · " and "/../../" each leave a single gap.
    /// A caption with nothing left falls back to "puzzles".
    /// </summary>
    [Theory]
    [InlineData("Normal 42", "Ninefold Normal 42.pdf")]
    [InlineData("Your puzzle · Master", "Ninefold Your puzzle Master.pdf")]
    [InlineData("a/../../b; rm -rf ~ $(x) `y`", "Ninefold a b rm -rf x y.pdf")]
    [InlineData("普通 1-16", "Ninefold 普通 1-16.pdf")]
    [InlineData("///", "Ninefold puzzles.pdf")]
    public void FileNamesKeepOnlyLettersDigitsSpacesAndDashes(string caption, string name) =>
        Assert.Equal(name, PrintOut.FileName(caption));

    /// <summary>
    /// The territory after the underscore decides, whatever encoding or modifier follows it: US, CA
    /// and MX give Letter. A locale without a territory, or none, gives A4.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", Paper.Letter)]
    [InlineData("fr_CA", Paper.Letter)]
    [InlineData("es_MX.UTF-8@euro", Paper.Letter)]
    [InlineData("en_GB.UTF-8", Paper.A4)]
    [InlineData("de_DE", Paper.A4)]
    [InlineData("C", Paper.A4)]
    [InlineData(null, Paper.A4)]
    public void ThePaperFollowsTheLocale(string? locale, Paper paper) => Assert.Equal(paper, PaperOfLocale.Of(locale));

    [Fact]
    public void TheQuitWaitsForAPrintOutUnderWay()
    {
        using var menu = new Menus.MenuHarness();
        // The job sleeps for 300 ms, so it is still running when Quit is called; it can be
        // complete on the next line only if Quit waited for it.
        var printing = PrintOut.Run(() =>
        {
            Thread.Sleep(300);
            return new PrintResult(PrintOut.SentKey, null);
        });
        menu.runtime.Quit();
        Assert.True(printing.IsCompletedSuccessfully);
    }

    // The chooser's Print, end to end: the page of levels shown, with the choices the panel keeps.
    [Fact]
    public async Task TheChooserPrintsItsPageOfLevels()
    {
        using var menu = new Menus.MenuHarness(platform: rt => new PlatformServices
        {
            linkOpener = new Menus.RecordingLinks(),
            printOut = Out(Path.Combine(folder, "no-lp"), Path.Combine(folder, "no-userdirs")),
        });
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Normal");
        // The second page of sixteen levels, hence 17-32 in the file name below.
        menu.Tap("LevelPanel/Next");
        menu.Tap("LevelPanel/Print");
        Assert.Equal("4 a page", menu.Text("PrintPanel/PerPage/Label"));
        // Escape leaves the panel for the chooser, and the panel must open again afterwards.
        menu.Press(Key.Escape);
        Assert.True(menu.Shown("LevelPanel"));
        menu.Tap("LevelPanel/Print");
        menu.Tap("PrintPanel/PerPage");
        menu.Tap("PrintPanel/Solutions");
        Assert.Equal(("6 a page", "With solutions"), (menu.Text("PrintPanel/PerPage/Label"), menu.Text("PrintPanel/Solutions/Label")));
        menu.Tap("PrintPanel/Print");
        Assert.True(menu.Shown("LevelPanel"));
        // The panel closes at once while the print-out goes on as a task, so the result has to be
        // awaited.
        var result = await menu.Find("PrintPanel").GetComponent<PrintMenu>()!.printing!;
        Assert.Equal(Path.Combine(Home, "Documents", "Ninefold Normal 17-32.pdf"), result.Detail);
        // A second Prefs on the same folder reads the file, which shows that the choices were
        // written and not just held in memory.
        var stored = new Prefs(menu.dataFolder, null);
        Assert.Equal((6, 1), (stored.GetInt(Ninefold.Data.PrefKeys.PrintPerPage), stored.GetInt(Ninefold.Data.PrefKeys.PrintSolutions)));
        // Sixteen levels six a page, then their solutions six a page.
        Assert.Equal(6, System.Text.RegularExpressions.Regex.Count(File.ReadAllText(result.Detail!), @"/Type\s*/Page\b"));
    }

    // The in-game menu's Print, end to end: one page of the level in play, named as the clock names it.
    [Fact]
    public async Task TheInGameMenuPrintsThePuzzleInPlay()
    {
        using var game = new GameSceneHost();
        game.AddPuzzle("StarterLevel/Starter-00003", GameSceneHost.Givens(GameSceneHost.FiveOpen));
        // The scene runs on an assets folder of its own, so the fonts that printing needs are
        // copied into it first.
        var fonts = Path.Combine(game.Runtime.AssetsFolder, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var font in Directory.GetFiles(Path.Combine(TestRuntime.RepoAssets, "fonts"))) File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        PlatformServices.Install(game.Runtime, new PlatformServices { linkOpener = new Menus.RecordingLinks(), printOut = Out(Path.Combine(folder, "no-lp"), Path.Combine(folder, "no-userdirs")) });
        // A choice other than one a page, so that the page count below can show it is not used
        // here.
        game.Runtime.Prefs.SetInt(Ninefold.Data.PrefKeys.PrintPerPage, 4);
        // Levels count from 0 here and from 1 on screen, so level 3 is named "Starter 4".
        game.Open(0, 3);
        game.ClickAndSettle("keyMenu/MenuButton");
        game.ClickAndSettle("mainMenu/PrintButton");
        Assert.True(game.Shown("printMenu"));
        game.ClickAndSettle("printMenu/PrintButton");
        Assert.True(game.Shown("mainMenu"));
        var result = await game.Find("printMenu").GetComponent<PrintMenu>()!.printing!;
        Assert.Equal(Path.Combine(Home, "Documents", "Ninefold Starter 4.pdf"), result.Detail);
        // One puzzle fills its page, whatever the chooser's choice of puzzles a page.
        Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(File.ReadAllText(result.Detail!), @"/Type\s*/Page\b"));
        // The notice is put up by the game's own loop, so one more frame has to run after the task
        // has ended.
        game.Frames(1);
        Assert.Equal("Saved as PDF " + result.Detail, game.Runtime.Notices.text);
    }
}
