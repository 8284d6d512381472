/*
 * Tests the debug log's file: its time stamps, and its rotation into a single old file once a size
 * limit is reached. Each test writes through a DebugLog with a limit of 100 bytes, disposes it,
 * and then reads the files back from a temporary folder of its own.
 */
using System.Text.RegularExpressions;
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's files, and
    /// Dispose removes the folder with all that is in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("ninefold-log-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The stamp is 23 characters and a space, which is why the message is read from index 24
    /// below.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex Stamp();

    [Fact]
    public void Each_line_of_the_file_carries_a_time_stamp_and_a_full_file_becomes_the_one_old_file()
    {
        using (var log = new DebugLog(PathOf("ninefold.log"), echoToStandardError: false, rotateAt: 100))
        {
            for (var i = 0; i < 11; i++) log.Write($"line {i:00} of the story");
            Assert.Equal(11, log.Lines.Count);
            Assert.StartsWith("line 00", log.Lines[0], StringComparison.Ordinal); // the lines in memory are the game's own
        }
        // Read only after the log is disposed. With three lines to a file, the eleven are split 00
        // to 02, 03 to 05, 06 to 08 and 09 to 10; the last two groups remain.
        var current = File.ReadAllLines(PathOf("ninefold.log"));
        var old = File.ReadAllLines(PathOf("ninefold.log.1"));
        Assert.All(current.Concat(old), line => Assert.Matches(Stamp(), line));
        // A file passes the limit by one line at most, only one old file is kept, and the two hold
        // the newest lines in their order (a line is 44 bytes: three of them fill a file).
        Assert.All([PathOf("ninefold.log"), PathOf("ninefold.log.1")], p => Assert.InRange(new FileInfo(p).Length, 1, 100 + 44));
        Assert.Equal(["ninefold.log", "ninefold.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["line 06", "line 07", "line 08", "line 09", "line 10"], old.Concat(current).Select(l => l[24..31]));
    }

    [Fact]
    public void A_log_already_full_at_start_is_rotated_and_a_folder_in_the_old_files_place_starts_it_over()
    {
        File.WriteAllText(PathOf("ninefold.log"), new string('x', 200) + "\n");
        using (var log = new DebugLog(PathOf("ninefold.log"), false, rotateAt: 100)) log.Write("fresh");
        // 200 characters and the newline: the full file was moved whole, before the new line was
        // written.
        Assert.Equal(201, new FileInfo(PathOf("ninefold.log.1")).Length);
        Assert.EndsWith(" fresh", File.ReadAllText(PathOf("ninefold.log")).TrimEnd(), StringComparison.Ordinal);

        // With a folder under the old file's name the log cannot be moved there, so its content is
        // dropped and the single line left is the new one.
        File.Delete(PathOf("ninefold.log.1"));
        Directory.CreateDirectory(PathOf("ninefold.log.1"));
        File.WriteAllText(PathOf("ninefold.log"), new string('x', 200) + "\n");
        using (var log = new DebugLog(PathOf("ninefold.log"), false, rotateAt: 100)) log.Write("again");
        Assert.True(Directory.Exists(PathOf("ninefold.log.1")));
        Assert.Single(File.ReadAllLines(PathOf("ninefold.log")));
    }
}
