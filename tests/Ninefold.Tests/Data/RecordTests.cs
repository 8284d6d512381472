/*
 * Checks how puzzle and progress records travel between objects, JSON text and files. Most tests
 * compare exact text, so a change in key order, spacing or digit layout fails even if the data
 * would still load. Those that touch files create a TestRuntime, which supplies the data folder,
 * the record store and the log, and dispose it at the end. The last tests cover the hex helpers of
 * FileManager, which need no files.
 */
using GameDefine;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Data;

public class RecordTests
{
    private const string ExampleRecord =
        "{\"type\":0,\"solution\":[\"123456789\",\"456789123\",\"789123456\",\"234567891\",\"567891234\",\"891234567\",\"345678912\",\"678912345\",\"912345678\"],\"gameData\":[\"103050709\",\"050709020\",\"700100400\",\"004007001\",\"560000034\",\"000234000\",\"045000910\",\"600010005\",\"010305070\"]}";

    [Fact]
    public void A_puzzle_record_reads_and_writes_the_exact_record_text()
    {
        var record = Json.Deserialize<BoardData>(ExampleRecord);
        Assert.Equal(ExampleRecord, Json.Serialize(record));
        // The first index is the row, the second the column, and 0 is a cell without a digit.
        // GetSolution(8, 7) reads 7 from "912345678"; with the indices swapped it would read 5
        // from "678912345".
        Assert.Equal(1, record.GetGameData(0, 0));
        Assert.Equal(0, record.GetGameData(0, 1));
        Assert.Equal(9, record.GetGameData(0, 8));
        Assert.Equal(7, record.GetSolution(8, 7));
    }

    [Fact]
    public void CopyData_writes_each_row_as_nine_digits()
    {
        var grid = new Element[9, 9];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                grid[y, x] = new Element();
        // The output goes into this array, which the caller must size; the BoardData instance is
        // needed just for the call. The second call overwrites the rows of the first.
        var rows = new string[9];
        new BoardData().CopyData(grid, rows);
        Assert.All(rows, r => Assert.Equal("000000000", r));
        grid[3, 8].number = 6;
        new BoardData().CopyData(grid, rows);
        Assert.Equal("000000006", rows[3]);
    }

    [Fact]
    public void Resource_names_pad_the_level_to_five_digits()
    {
        // Five is a minimum width: 3999 gains a zero, while 123456 keeps its six digits instead of
        // being cut.
        Assert.Equal("MasterLevel/Master-03999", Difficulty.Master.ResourceName(3999));
        Assert.Equal("StarterLevel/Starter-123456", Difficulty.Starter.ResourceName(123456));
    }

    [Fact]
    public void Records_load_and_save_on_a_worker_thread_with_no_runtime_on_it()
    {
        using var host = new TestRuntime();
        var store = host.Records;
        File.WriteAllText(Path.Combine(host.DataFolder, "StarterSave"), "{\"state\":");
        var shipped = File.ReadAllText(Path.Combine(TestRuntime.RepoAssets, "Resources", Difficulty.Starter.ResourceName(0) + ".json"));
        (bool runtime, BoardData? puzzle, LevelState? damaged, bool saved, LevelState? progress) seen = default;
        // Tuple elements are evaluated from left to right, so the damaged file is loaded and moved
        // aside before the save writes a new one under the same name, and the last load reads that
        // new one.
        var worker = new Thread(() => seen = (
            Runtime.CurrentOrNone is not null,
            BoardData.Load(store, Difficulty.Starter.ResourceName(0)),
            LevelState.Load(store, "StarterSave"),
            LevelState.Save(store, new LevelState { state = [1, 0] }, "StarterSave"),
            LevelState.Load(store, "StarterSave")));
        worker.Start();
        // Join must come before the assertions: it guarantees that the worker has assigned the
        // tuple and that this thread sees it.
        worker.Join();

        Assert.False(seen.runtime);
        Assert.Equal(shipped, Json.Serialize(seen.puzzle));
        Assert.Null(seen.damaged);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "StarterSave.damaged")));
        Assert.Contains(host.Runtime.Log.Lines, l => l.StartsWith("StarterSave is damaged", StringComparison.Ordinal));
        Assert.True(seen.saved);
        Assert.Equal([1, 0], seen.progress!.state);
    }

    [Fact]
    public void Loading_a_level_beyond_the_shipped_range_gives_none()
    {
        using var host = new TestRuntime();
        Assert.Null(BoardData.Load(host.Records, "StarterLevel/Starter-00160"));
    }

    [Fact]
    public void Saving_a_shorter_record_over_a_longer_file_leaves_nothing_of_the_old_content()
    {
        using var host = new TestRuntime();
        var path = FileManager.DocumentPath(host.Records, "record");
        // The record text is 252 characters long, so a save that overwrote without truncating
        // would leave 248 of these behind it.
        File.WriteAllText(path, new string('x', 500));
        FileManager.Save(Json.Deserialize<BoardData>(ExampleRecord), path, false);
        Assert.Equal(ExampleRecord, File.ReadAllText(path));
        Assert.True(FileManager.isFileExit(path));
        Assert.False(FileManager.isFileExit(FileManager.DocumentPath(host.Records, "none")));
        // The flag must be the same for Save and Load. With true just the round trip is checked,
        // not the text in the file.
        FileManager.Save(Json.Deserialize<BoardData>(ExampleRecord), path, true);
        Assert.Equal(ExampleRecord, Json.Serialize(FileManager.Load<BoardData>(path, true)));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("AZ", "415A")]
    [InlineData("\u4E2D", "4E2D")]
    public void Text_to_hex(string text, string hex) => Assert.Equal(hex, FileManager.ConvertTextToHex(text));

    /// <summary>
    /// Digits are read in pairs, in either case. An odd digit at the end is dropped, so "415" gives
    /// "A", and bytes beyond ASCII become one question mark each. This does not undo
    /// ConvertTextToHex for a character of four digits: "4E2D" would be read as two pairs.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("415A", "AZ")]
    [InlineData("415a", "AZ")]
    [InlineData("415", "A")]
    [InlineData("C3A9", "??")]
    public void Hex_to_text(string hex, string text) => Assert.Equal(text, FileManager.ConverHexToText(hex));

    [Fact]
    public void A_pair_that_is_not_hexadecimal_fails()
    {
        Assert.Throws<FormatException>(() => FileManager.ConverHexToText("4G"));
    }
}
