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
    public static T? Load<T>(string filename, Func<T, string?> problem) where T : class
    {
        var path = FileManager.DocumentPath(filename);
        var record = Read(path, problem, out var fault);
        if (fault is null) return record;
        var aside = AtomicFile.MoveAside(path);
        Runtime.Current.Log.Write($"{filename} is damaged ({fault}); kept as {Path.GetFileName(aside)}, read as no record");
        return null;
    }

    /// <summary>
    /// Replaces the record in document file <paramref name="filename"/>; false, with a log line,
    /// when it could not be written (a full disk, a read-only folder, a folder in its place):
    /// play goes on and the old record stays whole.
    /// </summary>
    public static bool Save<T>(T record, string filename)
    {
        try
        {
            FileManager.Save(record, FileManager.DocumentPath(filename), false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Current.Log.Write($"{filename} could not be saved: {e.Message}");
            return false;
        }
    }

    // A missing file is no record and no fault.
    private static T? Read<T>(string path, Func<T, string?> problem, out string? fault) where T : class
    {
        fault = null;
        if (!FileManager.isFileExit(path)) return null;
        try
        {
            var record = FileManager.Load<T>(path, false);
            fault = problem(record);
            return record;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return null;
        }
    }
}
