using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ninefold.Host.Raylib;

/// <summary>
/// The child's side of trying an author's font: every glyph it maps, and the one that stands for
/// characters it lacks, rasterised as the window would, at a size below and above those text is
/// drawn at. A font that crashes the rasteriser crashes this process, not the game.
/// </summary>
/// <remarks>
/// The rasteriser trusts the offsets a font gives, and a damaged one makes it read outside the font.
/// Where such a read lands on mapped memory it only reads nonsense, and whether it does is chance
/// (the fuzz saw the same font pass here and crash the game one start in three). So the font is
/// tried where nothing else is: in a reservation of inaccessible pages reaching further than any
/// 32-bit offset can, once flush against its start and once against its end, so every read outside
/// it faults here, every time.
/// </remarks>
public static unsafe partial class GlyphTrial
{
    private static readonly int[] Sizes = [8, 64, 400];
    // Private Use Area: mapped by no shipped face, so it draws the missing-glyph glyph.
    private const int Unmapped = 0xF8FF;
    private const long Reach = 1L << 32;
    private const int Page = 4096;

    public static void DrawEvery(byte[] bytes, OpenTypeFont font)
    {
        RL.SetTraceLogLevel(TraceLogLevel.None);
        int[] codepoints = [.. font.Codepoints.Where(c => c != Unmapped), Unmapped];
        foreach (var flushEnd in (ReadOnlySpan<bool>)[false, true])
        {
            var (reservation, size, data) = Fenced(bytes, flushEnd);
            try
            {
                DrawAll((byte*)data, bytes.Length, codepoints);
            }
            finally
            {
                if (reservation != 0) _ = munmap(reservation, size);
                else NativeMemory.Free((void*)data);
            }
        }
    }

    private static void DrawAll(byte* data, int length, int[] codepoints)
    {
        foreach (var size in Sizes)
        {
            // In slices, so the largest size never holds every glyph's bitmap at once.
            for (var first = 0; first < codepoints.Length; first += 64)
            {
                var slice = codepoints.AsSpan(first, Math.Min(64, codepoints.Length - first));
                fixed (int* points = slice)
                {
                    var rasters = RL.LoadFontData(data, length, size, points, slice.Length, FontType.Default);
                    if (rasters is not null) RL.UnloadFontData(rasters, slice.Length);
                }
            }
        }
    }

    // The font's bytes alone in readable pages amid Reach of inaccessible ones on either side;
    // where the system gives no such reservation, a copy on the heap (the trial is then less strict).
    private static (nint reservation, nuint size, nint data) Fenced(byte[] bytes, bool flushEnd)
    {
        var pages = (bytes.Length + Page - 1) / Page * Page;
        var size = (nuint)(2 * Reach + pages);
        var reservation = OperatingSystem.IsLinux() ? mmap(0, size, ProtNone, MapPrivate | MapAnonymous | MapNoReserve, -1, 0) : -1;
        if (reservation == -1)
        {
            var copy = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(copy, bytes.Length));
            return (0, 0, (nint)copy);
        }
        var readable = reservation + unchecked((nint)Reach);
        if (mprotect(readable, (nuint)pages, ProtRead | ProtWrite) != 0) throw new InvalidOperationException("mprotect failed");
        var data = (byte*)readable + (flushEnd ? pages - bytes.Length : 0);
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        _ = mprotect(readable, (nuint)pages, ProtRead);
        return (reservation, size, (nint)data);
    }

    private const int ProtNone = 0, ProtRead = 1, ProtWrite = 2;
    private const int MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000;

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "mprotect")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc", EntryPoint = "munmap")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int munmap(nint address, nuint length);
}
