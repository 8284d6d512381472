using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>
/// Generated JSON metadata of every record type, so that a trimmed build reads and writes records
/// exactly as a full one does (the reflection reader is not available there).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BoardData))]
[JsonSerializable(typeof(GameTmpData))]
[JsonSerializable(typeof(LevelState))]
[JsonSerializable(typeof(GameHistory))]
[JsonSerializable(typeof(LevelTime))]
[JsonSerializable(typeof(Statistics))]
[JsonSerializable(typeof(YourPuzzles))]
[JsonSerializable(typeof(StartedGame))]
[JsonSerializable(typeof(DailyStreak))]
[JsonSerializable(typeof(Ninefold.Levels.PackOrder))]
[JsonSerializable(typeof(PackVersion))]
[JsonSerializable(typeof(Ninefold.Levels.LevelIndex))]
public sealed partial class RecordJson : JsonSerializerContext
{
    /// <summary>Hands the metadata to the host's JSON before any record type of this assembly is used.</summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every user of the records (the game, its tests, the benchmarks) needs the metadata before the first record is read.")]
    internal static void Register() => Json.AddContext(Default);
}
