using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ninefold.Host;

/// <summary>
/// Compact JSON of a record's public fields, by name and in declaration order. Properties are
/// never written, so a derived property such as a count stays out of the stored text.
/// </summary>
public static class Json
{
    private static readonly List<IJsonTypeInfoResolver> contexts = [];
    private static JsonSerializerOptions? options;

    /// <summary>Adds generated metadata (a JsonSerializerContext) so that trimmed builds keep working.</summary>
    public static void AddContext(IJsonTypeInfoResolver context)
    {
        lock (contexts)
        {
            contexts.Add(context);
            options = null;
        }
    }

    private static JsonSerializerOptions Options
    {
        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Record types register generated metadata through AddContext.")]
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Record types register generated metadata through AddContext.")]
        get
        {
            var current = options;
            if (current is not null) return current;
            lock (contexts)
            {
                // Generated metadata only: the reflection reader would add a megabyte to the shipped program.
                var resolvers = contexts.Select(c => c.WithAddedModifier(FieldsOnly)).ToArray();
                current = new JsonSerializerOptions
                {
                    IncludeFields = true,
                    WriteIndented = false,
                    TypeInfoResolver = JsonTypeInfoResolver.Combine(resolvers),
                };
                options = current;
                return current;
            }
        }
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is PropertyInfo)
                info.Properties.RemoveAt(i);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Record types register generated metadata through AddContext.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Record types register generated metadata through AddContext.")]
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The text of <see cref="Serialize"/> in UTF-8, written as bytes from the start rather than made a string first.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Record types register generated metadata through AddContext.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Record types register generated metadata through AddContext.")]
    public static byte[] SerializeToUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> for text that is not a record of T.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Record types register generated metadata through AddContext.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Record types register generated metadata through AddContext.")]
    public static T Deserialize<T>(string text) =>
        JsonSerializer.Deserialize<T>(text, Options) ?? throw new JsonException("null record");
}
