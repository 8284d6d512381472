/*
 * Covers the two kinds of saved record: the resume record in lastSave, holding digits and note
 * masks of one board, and the progress records, holding one entry per level. Tests either save
 * through the model and compare the text and the reloaded values, or write a file by hand and load
 * it. Loading has three outcomes that the tests keep apart: a record, null in silence when the
 * file is missing, and null with a log line and the file moved to a .damaged name when it cannot
 * be used. Each test that needs files works in the data folder of its own TestRuntime.
 */
using GameDefine;
using Ninefold.Board;
using Ninefold.Data;

namespace Ninefold.Tests.Data;

public class SavedRecordTests
{
    /// <summary>
    /// Both arrays run row by row, so cell (y, x) is at index 9y + x. The single note mask, 160 at
    /// index 5, is 32 + 128: the flags 5 and 7 of the cell at row 0, column 5.
    /// </summary>
    private const string ExampleResume =
        "{\"difficult\":1,\"level\":41,\"yourData\":[1,2,3,4,5,0,7,0,9,0,5,0,7,0,9,0,2,0,7,0,0,1,0,0,4,0,0,0,0,4,0,0,7,0,0,1,5,6,0,0,0,0,0,3,4,0,0,0,2,3,4,0,0,0,0,4,5,0,0,0,9,1,0,6,0,0,0,1,0,0,0,5,0,1,0,3,0,5,0,7,0],\"yourNotes\":[0,0,0,0,0,160,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]}";

    /// <summary>
    /// Takes the inside of each array as text, so that callers can build records with a wrong count
    /// or a value out of range that are otherwise well formed.
    /// </summary>
    private static string ResumeText(string data, string notes) =>
        "{\"difficult\":0,\"level\":0,\"yourData\":[" + data + "],\"yourNotes\":[" + notes + "]}";

    private static string Zeros(int n) => string.Join(",", Enumerable.Repeat(0, n));

    /// <summary>81 cells with their places set, no digits, no notes.</summary>
    internal static Element[,] EmptyBoard()
    {
        // The row comes first in the index while x is the column, so board[y, x] must hold the
        // cell whose own x and y agree with it.
        var board = new Element[9, 9];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                board[y, x] = new Element { x = x, y = y };
        return board;
    }

    /// <summary>
    /// The arrays have to exist before use: the mask test writes straight into yourNotes, and the
    /// save tests start from this blank record.
    /// </summary>
    private static GameTmpData NewResume() => new() { yourData = new int[81], yourNotes = new int[81] };

    [Fact]
    public void Saving_the_example_board_writes_the_exact_resume_record_text()
    {
        using var host = new TestRuntime();
        var example = Ninefold.Host.Json.Deserialize<GameTmpData>(ExampleResume);
        var board = EmptyBoard();
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                board[y, x].number = example.GetNumber(y, x);
        board[0, 5].notes[5] = true;
        board[0, 5].notes[7] = true;
        // Difficulty and level reach the saved text from this state, not from the board or the
        // blank record, so both must be set before SaveData.
        var state = GameState.Open(host.Runtime);
        state.difficultType = 1;
        state.currentLevel = 41;

        NewResume().SaveData(host.Records, new BoardModel(board), state);

        Assert.Equal(ExampleResume, File.ReadAllText(Path.Combine(host.DataFolder, "lastSave")));
        var loaded = GameTmpData.Load(host.Records)!;
        Assert.Equal((1, 41), (loaded.difficult, loaded.level));
        Assert.Equal(9, loaded.GetNumber(0, 8));
        Assert.Equal(board[0, 5].notes, loaded.GetNotes(0, 5));
    }

    [Fact]
    public void Every_note_combination_survives_a_save_and_load()
    {
        using var host = new TestRuntime();
        // The mask's lowest bit is note 0. Cell 1 gets mask 7 and so notes 0, 1 and 2; cell 74
        // gets 518 mod 512 = 6, notes 1 and 2.
        var board = EmptyBoard();
        // Cell k holds the notes of mask 7k mod 512, so 81 different combinations, 0 and 511 among them.
        for (var k = 0; k < 81; k++)
            for (var i = 0; i < 9; i++)
                board[k / 9, k % 9].notes[i] = ((k == 80 ? 511 : 7 * k % 512) & (1 << i)) != 0;
        NewResume().SaveData(host.Records, new BoardModel(board), GameState.Open(host.Runtime));
        var loaded = GameTmpData.Load(host.Records)!;
        for (var k = 0; k < 81; k++)
            Assert.Equal(board[k / 9, k % 9].notes, loaded.GetNotes(k / 9, k % 9));
    }

    /// <summary>
    /// The last row has bit 9 set, which GetNotes ignores. That leniency belongs to the accessor
    /// alone: Load refuses a mask of 512, as DamagedRecords shows.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false, false, false, false, false, false, false })]
    [InlineData(511, new[] { true, true, true, true, true, true, true, true, true })]
    [InlineData(160, new[] { false, false, false, false, false, true, false, true, false })]
    [InlineData(512 + 1, new[] { true, false, false, false, false, false, false, false, false })]
    public void A_note_mask_gives_one_flag_per_bit_of_its_nine_bits(int mask, bool[] notes)
    {
        var record = NewResume();
        record.yourNotes[3 * 9 + 4] = mask;
        Assert.Equal(notes, record.GetNotes(3, 4));
        // Each call builds a new array, so a caller that changes the flags it received does not
        // change what the next caller gets.
        Assert.NotSame(record.GetNotes(3, 4), record.GetNotes(3, 4));
    }

    [Fact]
    public void A_progress_record_is_its_entries_in_order()
    {
        using var host = new TestRuntime();
        var record = new LevelState { state = new int[161] };
        Assert.Equal(0, record.completedCount());
        record.state[0] = record.state[1] = record.state[5] = 1;
        LevelState.Save(host.Records, record, "StarterSave");

        var text = File.ReadAllText(Path.Combine(host.DataFolder, "StarterSave"));
        Assert.StartsWith("{\"state\":[1,1,0,0,0,1,0,", text, StringComparison.Ordinal);
        Assert.EndsWith(",0]}", text, StringComparison.Ordinal);
        var loaded = LevelState.Load(host.Records, "StarterSave")!;
        Assert.Equal(161, loaded.TotalCount);
        Assert.Equal(3, loaded.completedCount());
    }

    [Fact]
    public void Only_entries_equal_to_one_count_as_finished()
    {
        // A count of entries above zero would give 4 here and a sum would give 104; comparing with
        // 1 gives 2.
        var record = new LevelState { state = [1, 2, -1, 1, 0, 101] };
        Assert.Equal(2, record.completedCount());
    }

    /// <summary>
    /// A missing file is the normal state before the first save, so it must not be reported like
    /// damage.
    /// </summary>
    [Fact]
    public void Missing_records_are_none_and_nothing_is_logged()
    {
        using var host = new TestRuntime();
        Assert.Null(GameTmpData.Load(host.Records));
        Assert.Null(LevelState.Load(host.Records, "MasterSave"));
        Assert.Empty(host.Runtime.Log.Lines);
    }

    [Fact]
    public void A_damaged_StarterSave_is_kept_as_StarterSave_damaged_and_the_log_says_so()
    {
        using var host = new TestRuntime();
        var path = Path.Combine(host.DataFolder, "StarterSave");
        const string damaged = "{\"state\":[1,1,0,";
        File.WriteAllText(path, damaged);

        Assert.Null(LevelState.Load(host.Records, "StarterSave"));

        // The file is moved, not copied: its old name is free again for a fresh save, while the
        // text survives unchanged under the new one.
        Assert.False(File.Exists(path));
        Assert.Equal(damaged, File.ReadAllText(path + ".damaged"));
        var line = Assert.Single(host.Runtime.Log.Lines);
        Assert.Contains("StarterSave is damaged", line, StringComparison.Ordinal);
        Assert.Contains("StarterSave.damaged", line, StringComparison.Ordinal);
        Assert.Contains("StarterSave.damaged", File.ReadAllText(Path.Combine(host.DataFolder, "ninefold.log")), StringComparison.Ordinal);

        // The chooser then starts a fresh record; the next damage replaces the older copy.
        LevelState.Save(host.Records, new LevelState { state = new int[161] }, "StarterSave");
        Assert.NotNull(LevelState.Load(host.Records, "StarterSave"));
        // Valid JSON can be damage too: the root here is an array where an object with a state is
        // expected.
        File.WriteAllText(path, "[]");
        Assert.Null(LevelState.Load(host.Records, "StarterSave"));
        Assert.Equal("[]", File.ReadAllText(path + ".damaged"));
    }

    /// <summary>
    /// The progress rows fail on a missing or null state, a wrong type, or a number beyond the int
    /// range. The resume rows show the limits: 81 entries in each array, digits from 0 to 9, masks
    /// from 0 to 511. A row such as "10," plus 80 zeros has the right count, so the value alone is
    /// at fault.
    /// </summary>
    public static TheoryData<string, string> DamagedRecords => new()
    {
        { "NormalSave", "" },
        { "NormalSave", "{}" },
        { "NormalSave", "{\"state\":null}" },
        { "NormalSave", "null" },
        { "NormalSave", "{\"state\":[1,\"x\"]}" },
        { "NormalSave", "{\"state\":[1,99999999999]}" },
        { "lastSave", ResumeText(Zeros(80), Zeros(81)) },
        { "lastSave", ResumeText(Zeros(81), Zeros(82)) },
        { "lastSave", ResumeText("10," + Zeros(80), Zeros(81)) },
        { "lastSave", ResumeText("-1," + Zeros(80), Zeros(81)) },
        { "lastSave", ResumeText(Zeros(81), "512," + Zeros(80)) },
        { "lastSave", ResumeText(Zeros(81), "-1," + Zeros(80)) },
        { "lastSave", "\u00ff\u00fe garbage" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_record_that_cannot_be_parsed_or_breaks_its_limits_is_moved_aside(string file, string text)
    {
        using var host = new TestRuntime();
        var path = Path.Combine(host.DataFolder, file);
        File.WriteAllText(path, text);

        // lastSave has a loader of its own that takes no file name. The cast gives the conditional
        // a common type, as the two record classes differ.
        var record = file == "lastSave" ? (object?)GameTmpData.Load(host.Records) : LevelState.Load(host.Records, file);

        Assert.Null(record);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".damaged"));
        Assert.Single(host.Runtime.Log.Lines, l => l.StartsWith(file + " is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_longer_progress_record_with_other_values_is_not_damage()
    {
        using var host = new TestRuntime();
        // Entries outside 0 and 1 are accepted and kept but not counted as finished, unlike the
        // digits and masks of a resume record, which have strict ranges.
        File.WriteAllText(Path.Combine(host.DataFolder, "MasterSave"), "{\"state\":[1,7,-3,1,0,1]}");
        var loaded = LevelState.Load(host.Records, "MasterSave")!;
        Assert.Equal(6, loaded.TotalCount);
        Assert.Equal(3, loaded.completedCount());
    }
}
