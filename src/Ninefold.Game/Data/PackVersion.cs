using System.Text;
using System.Text.Json;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Data;

/// <summary>
/// The version of the level pack whose numbers a data folder's records use, in the document file
/// "PackVersion". A folder without it was made with the first pack (or is new); <see cref="Upgrade"/>
/// brings it to this pack once, at start.
/// </summary>
public sealed class PackVersion
{
    public const string FileName = "PackVersion";

    public int version;

    // Every record that names a level by number. Prefs name none: the completed counts stay.
    private static readonly string[] LevelFiles =
    [
        .. Difficulty.All.Select(d => d.saveFile), GameTmpData.FileName, LevelTime.FileName, GameHistory.FileName, StartedGames.FileName,
    ];

    /// <summary>
    /// Renumbers every record made with the first pack by <see cref="PackOrder"/>, before anything
    /// reads them. Each record that changes is first kept as NAME.old, byte for byte; then each is
    /// written from its copy; last this version is recorded. A kill at any write leaves what the
    /// next start finishes the same way (a copy, once made, is the source of its record and never
    /// written again), so nothing is lost and nothing renumbered twice. A record that cannot be
    /// read is left as it is, for its own reader to move aside. False when a write failed: the
    /// renumbered records are then read from memory and their files not written this run
    /// (<see cref="StoredFile.StandIn"/>), and the next start tries again.
    /// </summary>
    public static bool Upgrade(RecordStore store)
    {
        if (store.DataFolder is null) return true;
        var versionPath = FileManager.DocumentPath(store, FileName);
        // A file there, damaged or not, was written after an upgrade: numbers are never mapped twice.
        // Anything else in its place (a folder, a FIFO) is no version: the upgrade runs, and where its
        // last write is refused the renumbered records are read from memory as for any refusal.
        if (StoredFile.KindOf(versionPath) == FileKind.Regular) return true;
        if (PackOrder.Load(store.Resources) is not { } order)
        {
            store.Log.Write($"No {PackOrder.ResourceName} among the resources: the records keep their level numbers");
            return false;
        }

        var changes = new List<(string path, byte[] original, string renumbered)>();
        foreach (var file in LevelFiles)
        {
            var path = FileManager.DocumentPath(store, file);
            // The file itself, never what an earlier try of this run put in its place.
            StoredFile.EndStandIn(path);
            var original = Read(store, path + ".old") ?? Read(store, path);
            if (original is null) continue;
            var text = Encoding.UTF8.GetString(StoredFile.WithoutMark(original).Span);
            if (Renumber(file, text, order) is { } renumbered && renumbered != text) changes.Add((path, original, renumbered));
        }
        if (!Write(store, changes))
        {
            // The game reads the renumbered records all the same, so no mark or board is shown on
            // another level's puzzle; their files are not written this run (a record written in the
            // new numbers without its copy would be renumbered again), and the next start tries again.
            foreach (var (path, _, renumbered) in changes) StoredFile.StandIn(path, Encoding.UTF8.GetBytes(renumbered));
            store.Log.Write("The data folder refused the new level numbers; this run reads them from memory and saves none of those records, and the next start tries again");
            return false;
        }
        if (changes.Count > 0)
            store.Log.Write($"Level numbers of the first pack renumbered for pack {PackOrder.Version} in {string.Join(", ", changes.Select(c => Path.GetFileName(c.path)))}; the files as they were are kept as NAME.old");
        return true;
    }

    // The copies, then the records, then the version; false at the first write that fails.
    private static bool Write(RecordStore store, List<(string path, byte[] original, string renumbered)> changes)
    {
        foreach (var (path, original, _) in changes)
        {
            var old = path + ".old";
            // A copy made by an earlier try stays; anything else in its place is no copy, and the write refuses it.
            if (StoredFile.KindOf(old) != FileKind.Regular && !store.Saves.Write(old, () => AtomicFile.WriteAllBytes(old, original))) return false;
        }
        foreach (var (path, _, renumbered) in changes)
            if (!store.Saves.Write(path, () => AtomicFile.WriteAllText(path, renumbered))) return false;
        return SavedRecord.Save(store, new PackVersion { version = PackOrder.Version }, FileName);
    }

    private static byte[]? Read(RecordStore store, string path)
    {
        try
        {
            return StoredFile.ReadBounded(path);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            store.Log.Write($"{Path.GetFileName(path)} cannot be read for the new level numbers ({e.Message}); left as it is");
            return null;
        }
    }

    // The record with its level numbers mapped, in the text the game writes; none when it does not parse.
    private static string? Renumber(string file, string text, PackOrder order)
    {
        try
        {
            return file switch
            {
                GameTmpData.FileName => Mapped<GameTmpData>(text, r => r.level = order.Map(r.difficult, r.level)),
                LevelTime.FileName => Mapped<LevelTime>(text, r => r.level = order.Map(r.difficult, r.level)),
                GameHistory.FileName => Mapped<GameHistory>(text, r => r.level = order.Map(r.difficult, r.level)),
                StartedGames.FileName => string.Concat(text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => RenumberLine(line, order) + "\n")),
                _ => Mapped<LevelState>(text, r => r.state = Renumbered(r.state, order.levels[Difficulty.All.Single(d => d.saveFile == file).type])),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Mapped<T>(string text, Action<T> map) where T : class
    {
        if (Json.Deserialize<T>(text) is not { } record) return null;
        map(record);
        return Json.Serialize(record);
    }

    // Entry k of a progress record moves to the level that level k is now; entries past the levels stay.
    private static int[] Renumbered(int[]? state, int[] levels)
    {
        if (state is null) throw new JsonException("no state array");
        var mapped = new int[Math.Max(state.Length, levels.Length + 1)];
        state.CopyTo(mapped, 0);
        var count = Math.Min(state.Length, levels.Length);
        Array.Clear(mapped, 0, count);
        for (var level = 0; level < count; level++) mapped[levels[level]] = state[level];
        return mapped;
    }

    // One started game; a line that does not parse stays as it is, for the reader to drop.
    private static string RenumberLine(string line, PackOrder order)
    {
        try
        {
            return Mapped<StartedGame>(line, g => g.level = g.givens is { Length: > 0 } ? g.level : order.Map(g.difficult, g.level)) ?? line;
        }
        catch (JsonException)
        {
            return line;
        }
    }
}
