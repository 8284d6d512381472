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
    private readonly SaveGuard? saves;

    /// <summary>A store kept only in memory (tests, tools).</summary>
    public Prefs() { }

    public Prefs(string dataFolder, DebugLog? log, SaveGuard? saves = null)
    {
        path = Path.Combine(dataFolder, FileName);
        log ??= new DebugLog(null, echoToStandardError: false);
        this.saves = saves ?? new SaveGuard(log);
        Load(log);
    }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteAll() => values.Clear();

    public IReadOnlyDictionary<string, int> All => values;

    public void Save()
    {
        if (path is null) return;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                writer.WriteNumber(key, value);
            writer.WriteEndObject();
        }
        saves!.Write(path, () => AtomicFile.WriteAllBytes(path, buffer.ToArray()));
    }

    // Unknown or bad values are logged and skipped, and the file as it was is kept as prefs.json.damaged
    // before anything rewrites it; a file that is not a JSON object at all is moved aside.
    private void Load(DebugLog log)
    {
        if (path is null) return;
        try
        {
            var bytes = StoredFile.ReadBounded(path);
            if (bytes is null) return;
            using var doc = JsonDocument.Parse(StoredFile.WithoutMark(bytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var skipped = false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var v))
                    values[member.Name] = v;
                else
                {
                    log.Write($"prefs.json: skipped {member.Name}, not an integer");
                    skipped = true;
                }
            }
            if (skipped) KeepCopy(log);
        }
        // Invalid UTF-8 in a key is only found when the key is read, as an InvalidOperationException.
        // A file that cannot be read at all is moved aside too, so the next save does not replace it unseen.
        catch (Exception e) when (e is JsonException or InvalidOperationException || SaveGuard.IsStorageFault(e))
        {
            values.Clear();
            var kept = saves!.Write(path, () => AtomicFile.MoveAside(path));
            log.Write($"prefs.json is damaged ({e.Message}); {(kept ? $"kept as {FileName}.damaged" : "left in place")}, starting from defaults");
        }
    }

    private void KeepCopy(DebugLog log) =>
        saves!.Write(path!, () =>
        {
            File.Copy(path!, path + ".damaged", overwrite: true);
            log.Write($"prefs.json had values that are not integers; kept as {FileName}.damaged");
        });
}
