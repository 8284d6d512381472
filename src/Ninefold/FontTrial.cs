using System.CommandLine;
using System.Diagnostics;
using Ninefold.Host;
using Ninefold.Host.Raylib;

namespace Ninefold;

/// <summary>
/// An author's own font, tried in a process of its own before the game draws with it: the child
/// rasterises every glyph, and a font that crashes the native rasteriser ends the child, never the
/// game. The font's bytes go to the child on its standard input, so it tries exactly what the game
/// will draw.
/// </summary>
internal static class FontTrial
{
    private const string CommandName = "try-font";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static Command Create()
    {
        var command = new Command(CommandName, "Rasterise every glyph of the font on standard input (used by the game itself).") { Hidden = true };
        command.SetAction(_ =>
        {
            using var input = Console.OpenStandardInput();
            using var memory = new MemoryStream();
            input.CopyTo(memory);
            var bytes = memory.ToArray();
            GlyphTrial.DrawEvery(bytes, OpenTypeFont.Parse(bytes));
            return 0;
        });
        return command;
    }

    /// <summary>Why the font cannot be drawn, or none when the child drew every glyph.</summary>
    public static string? Run(byte[] font)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Run through the dotnet host, the child needs the game's own assembly named.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ninefold.dll"));
        start.ArgumentList.Add(CommandName);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        _ = child.StandardOutput.ReadToEndAsync();
        try
        {
            child.StandardInput.BaseStream.Write(font);
            child.StandardInput.Close();
        }
        catch (IOException)
        {
            // The child ended before it took the whole font; its status says why.
        }
        if (!child.WaitForExit(Limit))
        {
            child.Kill();
            child.WaitForExit();
            return $"drawing its glyphs took more than {Limit.TotalSeconds:0} s";
        }
        if (child.ExitCode == 0) return null;
        var last = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        return child.ExitCode > 128
            ? $"drawing its glyphs crashed the rasteriser, signal {child.ExitCode - 128}"
            : $"drawing its glyphs failed with status {child.ExitCode}{(last is null ? "" : ": " + last)}";
    }
}
