/*
 * Runs the program's play command and its puzzle reader against real files, folders and pipes. The
 * tests call Program.Main for a whole run and read its exit status and the data folder it leaves,
 * or call Program.ReadPuzzle directly and read the error text it writes. The pipe test needs the
 * commands mkfifo, sh and timeout, which it starts through Run. Tests that write files work in a
 * temporary folder of their own and delete it in a finally block, so a failed assertion leaves
 * nothing behind.
 */
using Ninefold.Data;

namespace Ninefold.Tests.CommandLine;

public class PlayPuzzleTests
{
    /// <summary>
    /// Nine rows of nine digits, read left to right and top to bottom, with 0 for an empty cell.
    /// </summary>
    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    [Fact]
    public void Play_with_a_puzzle_opens_it_and_keeps_it_in_its_own_records()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-play-").FullName;
        try
        {
            var script = Path.Combine(dir, "s.txt");
            File.WriteAllText(script, "frames 3\n");
            var file = Path.Combine(dir, "puzzle.txt");
            // The file holds nine lines of digits with spaces between them, while the records are
            // searched for the 81 digits unbroken, so the reader has to drop the layout.
            File.WriteAllText(file, string.Join("\n", XYWing.Chunk(9).Select(row => string.Join(" ", row))));
            var data = Path.Combine(dir, "data");
            // The options of play count before the command as after it.
            Assert.Equal(0, Program.Main(["--data-dir", data, "--headless", "play", "--script", script, "--puzzle-file", file]));
            Assert.Contains(XYWing, File.ReadAllText(Path.Combine(data, YourPuzzles.FileName)), StringComparison.Ordinal);
            Assert.Contains(XYWing, File.ReadAllText(Path.Combine(data, YourPuzzleSave.FileName)), StringComparison.Ordinal);
            // The unfinished game of the ordinary levels has a record of its own, which playing
            // your own puzzle must not create.
            Assert.False(File.Exists(Path.Combine(data, GameTmpData.FileName)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("123", null, "ninefold: A puzzle has 81 cells; this has 3")]
    [InlineData(null, "/nonexistent/puzzle.txt", "ninefold: cannot read the puzzle: ")]
    [InlineData(null, "/", "ninefold: cannot read the puzzle: / is a folder, not a file")]
    public void A_puzzle_that_cannot_be_played_is_one_line(string? text, string? file, string message)
    {
        using var error = new StringWriter();
        Assert.Null(Program.ReadPuzzle(text, file, error));
        Assert.StartsWith(message, error.ToString(), StringComparison.Ordinal);
        // A second non-empty line, such as a stack trace after the message, would fail here.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // A pipe is read as its writer writes; one that gives nothing ends the wait with one line and
    // leaves no reader behind, which a writer coming later would find and block the game on.
    [Fact]
    public void A_puzzle_from_a_pipe_is_read_as_it_comes_and_a_silent_pipe_leaves_no_reader_behind()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-fifo-").FullName;
        try
        {
            var fifo = Path.Combine(dir, "puzzle");
            Run("mkfifo", fifo).WaitForExit();
            // The shell sleeps before it opens the pipe, so the read has to outwait a writer that
            // is not there yet; the 20 seconds below are just an upper limit.
            using (var writer = Run("sh", "-c", $"sleep 0.3; echo {XYWing} > {fifo}"))
            {
                using var error = new StringWriter();
                // A null result makes the condition null, which fails the assertion and shows the
                // reader's own error text.
                Assert.True(Program.ReadPuzzle(null, fifo, error, TimeSpan.FromSeconds(20))?.IsPlayable, error.ToString());
                writer.WaitForExit();
            }

            using (var silent = new StringWriter())
            {
                // Nobody writes to the pipe this time, so the call can end only by its time limit.
                Assert.Null(Program.ReadPuzzle(null, fifo, silent, TimeSpan.FromSeconds(0.3)));
                Assert.Equal("ninefold: cannot read the puzzle: puzzle gave nothing in 0.3 s", silent.ToString().Trim());
            }
            // A writer now finds no reader, so its open waits until the time runs out (status 124).
            using var late = Run("timeout", "1", "sh", "-c", $"echo x > {fifo}");
            late.WaitForExit();
            // With a reader left behind, the echo would finish at once and the status would not be
            // 124.
            Assert.Equal(124, late.ExitCode);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Process.Start may return null; throwing here names the command instead of failing later on a
    /// null process.
    /// </summary>
    private static System.Diagnostics.Process Run(string command, params string[] args) =>
        System.Diagnostics.Process.Start(command, args) ?? throw new InvalidOperationException(command);

    [Fact]
    public void Play_with_a_puzzle_that_cannot_be_played_ends_with_status_two_before_any_window()
    {
        // No --headless is given, so the status has to come from the refusal of the three-digit
        // puzzle.
        Assert.Equal(2, Program.Main(["play", "--puzzle", "123"]));
    }
}
