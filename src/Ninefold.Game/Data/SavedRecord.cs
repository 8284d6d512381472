using System.Text.Json;
using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>
/// Loading of the player's own records (resume and progress). A record that exists but cannot
/// be parsed, or breaks its own limits, is moved aside as NAME.damaged and read as no record:
/// the caller then starts afresh, and the player's old file is still there to be rescued.
/// </summary>
public static class SavedRecord
{
    /// <summary>
    /// The record in document file <paramref name="filename"/>, or none when it is missing or
    /// damaged. <paramref name="problem"/> names what is wrong with a parsed record, or gives none.
    /// </summary>
    public static T? Load<T>(RecordStore store, string filename, Func<T, string?> problem) where T : class
    {
        var path = FileManager.DocumentPath(store, filename);
        // A dangling link is no record; a FIFO, a device or a link loop is a damaged one, never opened.
        if (StoredFile.KindOf(path) == FileKind.Missing) return null;
        string? fault;
        T? record = null;
        try
        {
            record = FileManager.Load<T>(path, false);
            fault = problem(record);
        }
        catch (Exception e) when (e is JsonException || SaveGuard.IsStorageFault(e))
        {
            fault = e.Message;
        }
        if (fault is null) return record;
        var kept = store.Saves.Write(path, () => AtomicFile.MoveAside(path));
        store.Log.Write($"{filename} is damaged ({fault}); {(kept ? $"kept as {filename}.damaged" : "left in place")}, read as no record");
        return null;
    }

    /// <summary>Replaces the stored record; a write that fails is reported by <see cref="SaveGuard"/>, never thrown. False when it failed.</summary>
    public static bool Save<T>(RecordStore store, T record, string filename)
    {
        var path = FileManager.DocumentPath(store, filename);
        return store.Saves.Write(path, FileManager.Encode(record, false));
    }
}
