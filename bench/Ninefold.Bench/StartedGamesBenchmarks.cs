using BenchmarkDotNet.Attributes;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Bench;

/// <summary>
/// The started games at their budget, as the game scene reads them at every start and writes them
/// at every change of game: a thousand games, the newest with 100 steps each.
/// </summary>
[MemoryDiagnoser]
public class StartedGamesBenchmarks : IDisposable
{
    private string folder = "";
    private Runtime? runtime;
    private StartedGames games = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("ninefold-bench-").FullName;
        runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, assetsFolder = DataFolder.FindAssets(), echoLog = false });
        for (var k = 0; k < 1000; k++)
        {
            games.Put(new StartedGame
            {
                difficult = 1,
                level = k,
                yourData = Enumerable.Range(0, 81).Select(c => (c + k) % 10).ToArray(),
                yourNotes = Enumerable.Range(0, 81).Select(c => c * k % 512).ToArray(),
                seconds = k * 7.5,
                undo = Enumerable.Range(0, 100).SelectMany(s => new[] { 0, 1, s % 81, 0, 0, 5, 0 }).ToArray(),
            });
        }
        games.Save(runtime.Records);
    }

    private RecordStore Records => runtime!.Records;

    [Benchmark]
    public int Load() => StartedGames.Load(Records).games.Count;

    [Benchmark]
    public bool Save() => games.Save(Records);

    [GlobalCleanup]
    public void Dispose()
    {
        runtime?.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
