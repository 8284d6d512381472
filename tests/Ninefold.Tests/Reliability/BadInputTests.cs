/*
 * Feeds mutated bytes to the readers of saves, preferences, puzzles, level packs, translations and
 * scripts, and checks what each makes of them. The tests share a pattern: take a valid input, let
 * a seeded Mutator damage it, read it, then check the result and count the outcome.
 * ValidPlayerRecord, ReadPlayerRecord and PlayOver hold what differs between the player's files.
 * An exception that a test does not catch fails it, so the steps that play a scene need few
 * assertions. The counts go to the test output, where they show whether the damage still reaches
 * both outcomes.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Host.Automation;
using Ninefold.SaveChild;
using Ninefold.Scenes;
using Ninefold.Tests.Board;
using Ninefold.Tests.Menus;
using Xunit.Abstractions;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// Every reader of stored data is fed damaged and truncated inputs. None may throw out of the game;
/// a player's record that cannot be used is moved aside as NAME.damaged, byte for byte, and read as
/// none; a record that is read is within its limits and left untouched on disk. Every tenth input is
/// also played through the scenes that read it.
/// </summary>
public sealed class BadInputTests(ITestOutputHelper output)
{
    private const int PlayEvery = 10;
    private static int Cases => Stress.Scale(1500, 30000);

    /// <summary>
    /// These names are file names on disk and also choose the branch in the helpers below; the last
    /// three must match a Difficulty.saveFile. Started games have a test of their own, because
    /// damage there costs a single line and not the file.
    /// </summary>
    public static TheoryData<string> PlayerFiles => [Prefs.FileName, GameTmpData.FileName, "StarterSave", "NormalSave", "MasterSave"];

    [Theory]
    [MemberData(nameof(PlayerFiles))]
    public void A_damaged_player_record_is_kept_aside_and_read_as_none(string file)
    {
        // The seed goes into the failure messages, so a failing run can be repeated.
        var seed = Stress.Seed(output, file);
        var mutator = new Mutator(seed);
        string valid;
        // The valid resume record is the answer of a shipped puzzle, read through a runtime.
        using (var shipped = new TestRuntime()) valid = ValidPlayerRecord(shipped.Runtime.Records, file);
        int kept = 0, read = 0;
        for (var n = 0; n < Cases; n++)
        {
            // A new folder for each case, so that a .damaged file from an earlier one cannot
            // satisfy the checks.
            var folder = Directory.CreateTempSubdirectory("ninefold-bad-").FullName;
            try
            {
                var bytes = mutator.Mutate(valid);
                var path = Path.Combine(folder, file);
                File.WriteAllBytes(path, bytes);
                // The whole input in Base64, enough to rebuild the failing file without running
                // the cases before it.
                var where = $"{file}, seed {seed}, case {n}: {Convert.ToBase64String(bytes)}";
                // The block ends before PlayOver, so this runtime is disposed before another one
                // opens the folder.
                using (var runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, assetsFolder = TestRuntime.RepoAssets, echoLog = false }))
                {
                    var usable = ReadPlayerRecord(file, runtime);
                    if (usable)
                    {
                        read++;
                        // Reading must not rewrite the file, not even to tidy what it accepted.
                        Assert.True(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), "a record that was read changed on disk: " + where);
                        // prefs.json with a value that is not an integer is read, and a copy of it kept first.
                        if (file == Prefs.FileName && File.Exists(path + ".damaged"))
                            Assert.True(File.ReadAllBytes(path + ".damaged").AsSpan().SequenceEqual(bytes), "the copy of prefs.json is not whole: " + where);
                        else Assert.False(File.Exists(path + ".damaged"), where);
                    }
                    else
                    {
                        kept++;
                        Assert.False(File.Exists(path), "a damaged record was left in place: " + where);
                        Assert.True(File.ReadAllBytes(path + ".damaged").AsSpan().SequenceEqual(bytes), "the damaged record was not kept whole: " + where);
                        // The log has to name the file and call it damaged, so that setting it
                        // aside does not pass in silence.
                        Assert.Contains(runtime.Log.Lines, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
                    }
                }
                if (n % PlayEvery == 0)
                {
                    // Puts the damaged bytes back under their own name, so that the scenes meet
                    // them as a player would. The overwrite is for prefs.json, where the file and
                    // its copy can both exist.
                    if (File.Exists(path + ".damaged")) File.Move(path + ".damaged", path, overwrite: true);
                    PlayOver(folder, file);
                }
            }
            finally
            {
                // The menu harness removes a folder it was given, too.
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }
        output.WriteLine($"{file}: {Cases} damaged inputs, {read} still readable, {kept} kept aside as {file}.damaged");
    }

    // The started games are read line by line: damage to one game drops that game alone, and the
    // file as it was is kept whole before anything rewrites it.
    [Fact]
    public void A_damaged_started_game_is_dropped_alone_and_the_file_kept_whole()
    {
        var seed = Stress.Seed(output, StartedGames.FileName);
        var mutator = new Mutator(seed);
        string valid;
        using (var shipped = new TestRuntime())
        {
            var started = SaveVersions.Started(shipped.Runtime.Records, 1);
            // Keeps the first three games and the last: of ten, it removes six from index 3 and
            // leaves 0, 1, 2 and 9. Fewer than four games would make the count negative and throw.
            started.games.RemoveRange(3, started.games.Count - 4);
            // One game to a line, each line ended, which is the form the reader takes apart.
            valid = string.Concat(started.games.Select(g => Json.Serialize(g) + "\n"));
        }
        int whole = 0, partly = 0, dropped = 0;
        for (var n = 0; n < Cases; n++)
        {
            var folder = Directory.CreateTempSubdirectory("ninefold-bad-").FullName;
            try
            {
                var bytes = mutator.Mutate(valid);
                var path = Path.Combine(folder, StartedGames.FileName);
                File.WriteAllBytes(path, bytes);
                var where = $"seed {seed}, case {n}: {Convert.ToBase64String(bytes)}";
                using (var runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, assetsFolder = TestRuntime.RepoAssets, echoLog = false }))
                {
                    var games = StartedGames.Load(runtime.Records).games;
                    // Whatever survives the damage must pass the game's own validity check; a
                    // doubtful line may not be let through.
                    Assert.All(games, g => Assert.Null(StartedGame.Problem(g)));
                    // The reader logs one line for each game it drops, starting with the file name
                    // and the word "line", so counting these gives the number lost.
                    var lost = runtime.Log.Lines.Count(l => l.StartsWith(StartedGames.FileName + " line ", StringComparison.Ordinal));
                    // Unlike the other records, this file stays in place even when games were
                    // dropped; the .damaged file is a copy beside it.
                    Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes), "reading changed the file: " + where);
                    if (lost == 0) whole++;
                    else
                    {
                        partly++;
                        dropped += lost;
                        Assert.True(File.ReadAllBytes(path + ".damaged").AsSpan().SequenceEqual(bytes), "the file as it was is not kept whole: " + where);
                    }
                }
                // The name only sends PlayOver to the Starter levels; the damaged file in the
                // folder is still that of the started games.
                if (n % PlayEvery == 0) PlayOver(folder, "StarterSave");
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }
        output.WriteLine($"{StartedGames.FileName}: {Cases} damaged inputs, {whole} read whole, {partly} with {dropped} games dropped alone");
    }

    [Fact]
    public void Preferences_with_invalid_UTF8_in_a_key_are_kept_aside()
    {
        using var folder = new TestRuntime();
        var path = Path.Combine(folder.DataFolder, Prefs.FileName);
        // 0xE2 opens a three-byte UTF-8 sequence, but an "m" follows where a continuation byte
        // must stand. The JSON around it is well formed, so the key's encoding is the only fault.
        File.WriteAllBytes(path, [.. "{\"Ga"u8, 0xE2, .. "me\": 1}"u8]);
        // A new Prefs is needed because the runtime had read its preferences before this file was
        // written.
        var prefs = new Prefs(folder.DataFolder, folder.Runtime.Log);
        Assert.Empty(prefs.All);
        Assert.True(File.Exists(path + ".damaged"));
    }

    /// <summary>
    /// Gives the undamaged text for a file. The level saves get one entry more than the difficulty
    /// has levels, with 1 at indices 0, 3, 6 and so on; a name that no difficulty uses makes First
    /// throw.
    /// </summary>
    private static string ValidPlayerRecord(RecordStore store, string file) => file switch
    {
        Prefs.FileName => "{\n  \"GameInitialized\": 1,\n  \"GameLanguage\": 2,\n  \"isNotCompletd\": 101,\n  \"StarterCompleted\": 12,\n  \"CurrentPage-0\": 3\n}",
        GameTmpData.FileName => Json.Serialize(SaveVersions.Resume(store, 1)),
        _ => Json.Serialize(new LevelState { state = Enumerable.Range(0, Difficulty.All.First(d => d.saveFile == file).levelCount + 1).Select(k => k % 3 == 0 ? 1 : 0).ToArray() }),
    };

    // True when the reader took the record (checked against its limits), false when it read none.
    private static bool ReadPlayerRecord(string file, Runtime runtime)
    {
        switch (file)
        {
            case Prefs.FileName:
                // The runtime has read its preferences while it was being built, so the outcome is
                // told by whether the file is still there or has been moved aside.
                return File.Exists(Path.Combine(runtime.DataFolder!, file));
            case GameTmpData.FileName:
                var resume = GameTmpData.Load(runtime.Records);
                if (resume is null) return false;
                // The limits the scenes rely on: 81 cells, digits 0 to 9 with 0 for none, and
                // notes that fit in nine bits, whose largest value is 511.
                Assert.Equal(81, resume.yourData.Length);
                Assert.Equal(81, resume.yourNotes.Length);
                Assert.All(resume.yourData, d => Assert.InRange(d, 0, 9));
                Assert.All(resume.yourNotes, m => Assert.InRange(m, 0, 511));
                return true;
            default:
                // Null means that the record was refused; of one that was read, only the presence
                // of its array is checked.
                var progress = LevelState.Load(runtime.Records, file);
                if (progress is null) return false;
                Assert.NotNull(progress.state);
                return true;
        }
    }

    // Starts the game on the folder and goes where the record is read: the resume button, or the
    // level chooser of the record's difficulty and its first level.
    private static void PlayOver(string folder, string file)
    {
        // The harness takes over the folder and removes it when disposed, so nothing can be read
        // from it after this call.
        using var menu = new MenuHarness(dataFolder: folder);
        // Set before the first frames, so that the menu treats a game as waiting when it decides
        // whether to offer Resume.
        if (file == GameTmpData.FileName) GameState.share.isNotCompleted = true;
        menu.Frames(2);
        // Resume may be missing, as when the record was refused; the way through the level chooser
        // is then taken.
        if (menu.Shown("MainPanel/Resume")) menu.Tap("MainPanel/Resume");
        else
        {
            menu.Tap("MainPanel/Shift/Play");
            // Names that belong to no difficulty, such as prefs.json, fall back to the Starter
            // levels.
            var difficulty = Difficulty.All.FirstOrDefault(d => d.saveFile == file) ?? Difficulty.Starter;
            menu.Tap("DifficultyPanel/" + difficulty.word);
            menu.Tap("LevelPanel/Button0");
        }
        // Gives the change of scene time to finish; where the game scene has come up, it runs a
        // few frames more. Nothing is asserted: the point is that no frame throws.
        menu.Frames(30);
        if (menu.runtime.Find(GameScene.Name) is not null) menu.Frames(5);
    }

    [Fact]
    public void A_damaged_puzzle_record_plays_or_sends_the_player_back_to_the_menu()
    {
        var seed = Stress.Seed(output, "puzzle record");
        var mutator = new Mutator(seed);
        const string name = "StarterLevel/Starter-00000";
        var valid = File.ReadAllText(Path.Combine(TestRuntime.RepoAssets, "Resources", name + ".json"));
        int playable = 0, refused = 0;
        using var game = new GameSceneHost();
        // Registers the puzzle with the scene first; each case then overwrites its file in the
        // resources folder.
        game.AddPuzzle(name, GameSceneHost.Givens());
        for (var n = 0; n < Cases; n++)
        {
            var bytes = mutator.Mutate(valid);
            var where = $"seed {seed}, case {n}: {Convert.ToBase64String(bytes)}";
            File.WriteAllBytes(Path.Combine(game.Runtime.Resources.Folder, name + ".json"), bytes);
            // Reads the record directly before any scene does, so that each case is sorted into
            // playable or refused at little cost.
            var record = BoardData.Load(game.Runtime.Records, name);
            if (record is null)
            {
                refused++;
                continue;
            }
            playable++;
            for (var y = 0; y < 9; y++)
            {
                for (var x = 0; x < 9; x++)
                {
                    // A solution cell may not be 0, while in the game data 0 marks an open cell.
                    Assert.InRange(record.GetSolution(y, x), 1, 9);
                    Assert.InRange(record.GetGameData(y, x), 0, 9);
                }
            }
            // Only readable records get this far, so the play below happens when n is a multiple
            // of ten and the record was accepted.
            if (n % PlayEvery != 0) continue;
            game.Open();
            game.Frames(2);
            Assert.True(game.Shown("keyMenu"), "a readable record did not play: " + where);
            // Moving, typing a digit and opening the menu make the scene work on the loaded data
            // instead of only drawing it.
            game.Press(Key.Right);
            game.Press(Key.Alpha5);
            game.ClickAndSettle("keyMenu/MenuButton");
        }
        // A record that cannot be read sends the game scene back to the main menu.
        File.WriteAllText(Path.Combine(game.Runtime.Resources.Folder, name + ".json"), valid[..(valid.Length / 2)]);
        // The record now ends halfway, so no readable puzzle is left, and three frames are enough
        // for the menu to return.
        game.Open();
        game.Frames(3);
        Assert.NotNull(game.Runtime.Find(MainMenuScene.Name));
        output.WriteLine($"puzzle record: {Cases} damaged inputs, {playable} still playable, {refused} refused");
    }

    [Fact]
    public void A_damaged_level_pack_gives_each_record_whole_or_none()
    {
        var seed = Stress.Seed(output, "level pack");
        var mutator = new Mutator(seed);
        var folder = Directory.CreateTempSubdirectory("ninefold-bad-pack-").FullName;
        try
        {
            var authored = TextResources.InFolder(Path.Combine(TestRuntime.RepoAssets, "Resources"));
            // The text of each Starter level by resource name, read from the loose files, is the
            // standard for what comes out of the pack.
            var texts = Enumerable.Range(0, Difficulty.Starter.levelCount).Select(Difficulty.Starter.ResourceName).ToDictionary(name => name, name => authored.Load(name));
            var pack = Path.Combine(folder, Difficulty.Starter.resourceFolder + ResourcePack.Extension);
            ResourcePack.Write(Path.Combine(authored.Folder, Difficulty.Starter.resourceFolder), pack);
            var valid = File.ReadAllBytes(pack);
            int whole = 0, none = 0;
            for (var n = 0; n < Cases; n++)
            {
                // Here the mutator works on the bytes of the packed file and not on a text.
                var bytes = mutator.Mutate(valid);
                File.WriteAllBytes(pack, bytes);
                // A fresh reader each time: a pack is opened once and kept.
                var damaged = TextResources.InFolder(folder);
                foreach (var (name, packed) in texts)
                {
                    var text = damaged.Load(name);
                    // None is a fair answer for a damaged record; a text that differs from the
                    // packed one is not, and the comparison below catches it.
                    if (text is null)
                    {
                        none++;
                        continue;
                    }
                    Assert.True(text == packed, $"seed {seed}, case {n}: {name} read as another text");
                    // The two tallies count records, not packs: each case adds one for each
                    // Starter level.
                    whole++;
                }
            }
            output.WriteLine($"level pack: {Cases} damaged packs, {whole} records read whole, {none} read as none");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_localisation_table_still_gives_a_text_for_every_key()
    {
        var seed = Stress.Seed(output, "Localization.csv");
        var mutator = new Mutator(seed);
        var valid = File.ReadAllText(Path.Combine(TestRuntime.RepoAssets, "Localization.csv"));
        // The keys come from the undamaged table, without its title row and blank keys, so a key
        // whose row was destroyed is still asked for.
        var keys = Csv.Parse(valid).Skip(1).Select(r => r[0]).Where(k => k.Length > 0).ToArray();
        for (var n = 0; n < Cases; n++)
        {
            var bytes = mutator.Mutate(valid);
            var table = new Localization();
            // Decoding turns invalid bytes into replacement characters, so the table is always
            // given a string, however bad the input.
            table.Load(System.Text.Encoding.UTF8.GetString(bytes));
            // The damage may have hit the title row, so Chinese-S is tried even when the table no
            // longer lists it.
            foreach (var language in table.Languages.Append("Chinese-S"))
            {
                table.SetLanguage(language);
                foreach (var key in keys) Assert.NotNull(table.Get(key));
            }
            // Every fiftieth case, 0, 50, 100 and so on, also goes through the options and changes
            // the language with the damaged table in use.
            if (n % (PlayEvery * 5) != 0) continue;
            using var menu = new MenuHarness(localization: table);
            menu.Tap("MainPanel/Shift/Options");
            menu.Tap("OptionsPanel/Language");
            menu.Tap("LanguagePanel/Simplified");
        }
        output.WriteLine($"Localization.csv: {Cases} damaged inputs");
    }

    [Fact]
    public void A_damaged_script_is_refused_with_its_line_or_runs()
    {
        var seed = Stress.Seed(output, "automation script");
        var mutator = new Mutator(seed);
        // A short session using a range of verbs, with numbers, a key chord and a comment, so that
        // damage can strike different parts of the parser.
        const string valid = "# play a little\nframes 3\nclick MainMenu/MainPanel/Shift/Play\nframes 16\nkey Shift+Tab\nkey Enter\ntap 0 -120.5\npause\nresume\nkey Escape\nframes 2\nquit\n";
        int refused = 0, ran = 0;
        for (var n = 0; n < Cases; n++)
        {
            var text = System.Text.Encoding.UTF8.GetString(mutator.Mutate(valid));
            Script script;
            try
            {
                script = Script.Parse(text);
            }
            catch (ScriptException e)
            {
                // The error must point to a line that exists, counting from 1.
                Assert.InRange(e.line, 1, text.Split('\n').Length);
                refused++;
                continue;
            }
            // Files are only written by scripts that name them; long waits are not the point here.
            if (script.Commands.Any(c => c.verb is ScriptVerb.Shot or ScriptVerb.Dump) || script.Commands.Sum(c => (long)c.frames) > 500) continue;
            // Parsing is tried in each case, but only every tenth script that passed the checks
            // above is run.
            if (n % PlayEvery != 0) continue;
            using var menu = new MenuHarness();
            try
            {
                ScriptRunner.Run(menu.runtime, script);
            }
            catch (ScriptException)
            {
                refused++;
                continue;
            }
            ran++;
        }
        // Scripts that parsed but were not run are in neither tally, so the two do not add up to
        // the number of cases.
        output.WriteLine($"automation script: {Cases} damaged inputs, {refused} refused with a line number, {ran} run to the end");
    }
}
