using System.Globalization;
using Raylib_cs;

namespace Ninefold.Host.Raylib;

/// <summary>
/// Puts a smaller batch in the place of raylib's default one. raylib's batch holds 8192 quads:
/// 1.3 MB of vertex arrays, written through as it starts, and as much again in the driver's
/// buffers. The busiest frame, the whole game scene, is about 4,700 vertices; a frame past the
/// batch is drawn in two draw calls instead of one.
/// </summary>
internal static unsafe class RenderBatchSize
{
    public const int Quads = 2048;
    private const int DefaultQuads = 8192;

    /// <summary>
    /// Swaps the batch in raylib's own place for it, so everything raylib draws, and closing the
    /// window, goes through the smaller one. Leaves the default batch where it is not found as
    /// expected.
    /// </summary>
    public static void Shrink()
    {
        var batch = FindDefault();
        if (batch is null) return;
        Rlgl.DrawRenderBatchActive();
        var old = *batch;
        *batch = Rlgl.LoadRenderBatch(1, Quads);
        Rlgl.UnloadRenderBatch(old);
    }

    // raylib keeps the pointer to the batch in use just before its default batch, which it points
    // to until another is made active: the one word in raylib's data that holds its own address plus 8.
    private static RenderBatch* FindDefault()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string[] maps;
        try
        {
            maps = File.ReadAllLines("/proc/self/maps");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // raylib's writable data, and the zeroed memory that follows it.
        var inRaylib = false;
        foreach (var line in maps)
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 5) continue;
            var path = fields.Length == 6 ? fields[5].Trim() : "";
            inRaylib = Path.GetFileName(path).StartsWith("libraylib.so", StringComparison.Ordinal) || (inRaylib && path.Length == 0);
            if (!inRaylib || fields[1] != "rw-p") continue;
            var range = fields[0].Split('-');
            var found = FindIn(
                ulong.Parse(range[0], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
                ulong.Parse(range[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The default batch in the memory from <paramref name="start"/> to <paramref name="end"/> (8-byte aligned), if it is there.</summary>
    internal static RenderBatch* FindIn(ulong start, ulong end)
    {
        for (var at = start; at + 8 + (ulong)sizeof(RenderBatch) <= end; at += 8)
        {
            if (*(ulong*)at != at + 8) continue;
            var batch = (RenderBatch*)(at + 8);
            if (batch->BufferCount == 1 && batch->VertexBuffer is not null && batch->Draws is not null
                && batch->VertexBuffer->ElementCount == DefaultQuads)
                return batch;
        }
        return null;
    }
}
