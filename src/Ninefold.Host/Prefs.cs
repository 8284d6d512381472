using System.Text.Json;

namespace Ninefold.Host;

/// <summary>
/// Integers by key, 0 when absent. Held in memory; <see cref="Save"/> writes prefs.json
/// through a temporary file and a rename.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DebugLog? log;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public Prefs() { }

    public Prefs(string dataFolder, DebugLog? log)
    {
        path = Path.Combine(dataFolder, FileName);
        this.log = log;
        Load(log);
    }

    /// <summary>How many times the store was written out (tests read it).</summary>
    public int SaveCount { get; private set; }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteAll() => values.Clear();

    public IReadOnlyDictionary<string, int> All => values;

    public void Save()
    {
        SaveCount++;
        if (path is null) return;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        // A full disk, a read-only folder or a directory in the file's place: the values stay in
        // memory and go out with the next write that succeeds; the game plays on.
        try
        {
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write($"prefs.json could not be written ({e.Message}); keeping the preferences in memory");
        }
    }

    // Unknown or bad values are logged and skipped; a file that is not JSON at all is moved aside.
    private void Load(DebugLog? log)
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var v))
                    values[member.Name] = v;
                else
                    log?.Write($"prefs.json: skipped {member.Name}, not an integer");
            }
        }
        // Invalid UTF-8 in a key is only found when the key is read, as an InvalidOperationException.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            var aside = AtomicFile.MoveAside(path);
            log?.Write($"prefs.json is damaged ({e.Message}); kept as {Path.GetFileName(aside)}, starting from defaults");
        }
    }
}
