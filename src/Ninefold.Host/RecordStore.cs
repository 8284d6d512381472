namespace Ninefold.Host;

/// <summary>
/// What the record code needs of the engine: the player's data folder (none for a runtime
/// without one), the shipped text resources, the log and the guard every write goes through.
/// Passed in rather than found through the running thread, so records load on any thread.
/// </summary>
public sealed record RecordStore(string? DataFolder, TextResources Resources, DebugLog Log, SaveGuard Saves);
