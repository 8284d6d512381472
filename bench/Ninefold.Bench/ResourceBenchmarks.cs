using BenchmarkDotNet.Attributes;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Bench;

/// <summary>
/// Opening a level: its puzzle record loaded by name, as the game scene does, from the authors'
/// record files and from the packs of a player's build. `Load` takes a Normal level 97 on from the
/// last each time, so each is in another block of the pack (the pack already open); `FirstLoad`
/// is a process's first level: a fresh store, so the pack is opened and its index read first.
/// </summary>
[MemoryDiagnoser]
public class ResourceBenchmarks : IDisposable
{
    private const int Batch = 100;
    private const int Stride = 97;
    private string shipped = "";
    private string resourcesFolder = "";
    private RecordStore store = null!;
    private int next;

    [Params("files", "packs")]
    public string Layout { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var authored = Path.Combine(DataFolder.FindAssets(), "Resources");
        if (Layout == "packs")
        {
            shipped = Directory.CreateTempSubdirectory("ninefold-bench-").FullName;
            TextResources.Ship(authored, shipped);
        }
        resourcesFolder = Layout == "packs" ? shipped : authored;
        store = StoreOf(resourcesFolder);
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Load()
    {
        var found = 0;
        for (var i = 0; i < Batch; i++)
        {
            if (BoardData.Load(store, Difficulty.Normal.ResourceName(next)) is not null) found++;
            next = (next + Stride) % Difficulty.Normal.levelCount;
        }
        return found;
    }

    [Benchmark]
    public BoardData? FirstLoad()
    {
        next = (next + Stride) % Difficulty.Normal.levelCount;
        return BoardData.Load(StoreOf(resourcesFolder), Difficulty.Normal.ResourceName(next));
    }

    private static RecordStore StoreOf(string folder)
    {
        var log = new DebugLog(null, echoToStandardError: false);
        return new RecordStore(null, TextResources.InFolder(folder), log, new SaveGuard(log));
    }

    public void Dispose()
    {
        if (shipped.Length > 0) Directory.Delete(shipped, recursive: true);
        GC.SuppressFinalize(this);
    }
}
