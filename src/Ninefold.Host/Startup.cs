namespace Ninefold.Host;

/// <summary>Something the game cannot start without; the executable prints the message as one line and exits with status 2.</summary>
public class StartupException(string message) : Exception(message);

/// <summary>Another game holds the data folder.</summary>
public sealed class FolderInUseException(string message) : StartupException(message);

/// <summary>Checks made before any window opens, so a broken install fails with one line, not a crash at the first text.</summary>
public static class StartupChecks
{
    /// <summary>
    /// Every face is a regular, non-empty OpenType file that parses and that the rasteriser can
    /// draw. The rasteriser is native code that trusts its input, and a damaged font can crash it
    /// mid-game; so a font is drawn only when it is the one the build shipped, byte for byte, or
    /// when <paramref name="tryDrawing"/> (given for an author's own assets) drew every one of its
    /// glyphs somewhere a crash cannot reach the game. It returns why it could not, or none.
    /// </summary>
    /// <exception cref="StartupException">The first font file that is missing or bad.</exception>
    public static CheckedFonts RequireFonts(string assetsFolder, Func<byte[], string?>? tryDrawing)
    {
        var faces = new Dictionary<string, (byte[], OpenTypeFont)>(StringComparer.Ordinal);
        foreach (var file in FontFaces.All)
        {
            var path = Path.Combine(assetsFolder, "fonts", file);
            byte[]? bytes;
            try
            {
                bytes = StoredFile.ReadBounded(path, 64 << 20);
            }
            catch (Exception e) when (SaveGuard.IsStorageFault(e))
            {
                throw new StartupException($"The font file {path} cannot be read: {e.Message}. Reinstall Ninefold.");
            }
            if (bytes is null) throw new StartupException($"The font file {path} is missing. Reinstall Ninefold.");
            if (bytes.Length == 0) throw new StartupException($"The font file {path} is empty. Reinstall Ninefold.");
            OpenTypeFont font;
            try
            {
                font = OpenTypeFont.Parse(bytes);
                if (font.Codepoints.Count == 0) throw new InvalidDataException("no characters");
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                throw new StartupException($"The font file {path} is damaged ({e.Message}). Reinstall Ninefold.");
            }
            if (ShippedFontHashes.Hash(bytes) != ShippedFontHashes.Of(file))
            {
                if (tryDrawing is null) throw new StartupException($"The font file {path} is damaged (it differs from the one Ninefold shipped). Reinstall Ninefold.");
                if (tryDrawing(bytes) is { } failure) throw new StartupException($"The font file {path} cannot be drawn ({failure}).");
            }
            faces[file] = (bytes, font);
        }
        return new CheckedFonts(faces);
    }
}
