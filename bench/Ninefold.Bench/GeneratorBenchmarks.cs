using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ninefold.Host;
using Ninefold.Scenes;
using GeneratorControl = Ninefold.Generator.Generator;

namespace Ninefold.Bench;

/// <summary>The generator scene, headless, in a scratch working folder (the batch writes there).</summary>
public abstract class GeneratorSceneBench : IDisposable
{
    private string previousFolder = "";
    private string scratch = "";
    protected Runtime runtime = null!;
    protected GeneratorControl generator = null!;
    protected string lastLine = "";

    protected void Open()
    {
        previousFolder = Directory.GetCurrentDirectory();
        scratch = Directory.CreateTempSubdirectory("ninefold-bench-").FullName;
        Directory.SetCurrentDirectory(scratch);
        runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { echoLog = false });
        runtime.Log.LineWritten += line => lastLine = line;
        GameScenes.RegisterAll(runtime);
        runtime.LoadSceneNow(GeneratorScene.Name);
        runtime.Tick();
        generator = runtime.Find("Generator/Board")!.GetComponent<GeneratorControl>()!;
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        runtime.Dispose();
        Directory.SetCurrentDirectory(previousFolder);
        Directory.Delete(scratch, recursive: true);
    }

    /// <summary>Frames until the generator is idle; the frame count is the result.</summary>
    protected int RunUntilIdle()
    {
        var frames = 0;
        while (generator.isGenerating)
        {
            runtime.Tick();
            frames++;
        }
        return frames;
    }
}

/// <summary>One solution: through the frame loop as the scene runs it, and the search alone.</summary>
[MemoryDiagnoser]
public class GeneratorSearchBenchmarks : GeneratorSceneBench
{
    [GlobalSetup]
    public void Setup() => Open();

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    /// <summary>A single generation (search and 9-cell removal) with its end-of-frame waits.</summary>
    [Benchmark]
    public int SingleGeneration()
    {
        generator.GenerateMap();
        return RunUntilIdle();
    }

    /// <summary>The same routine stepped straight through, every wait skipped: the search's own cost.</summary>
    [Benchmark]
    public void SearchWithoutFrames()
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(generator.GenerateLoop());
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
        }
    }

    /// <summary>One frame of the scene with a full board shown: the host's cost per wait.</summary>
    [Benchmark]
    public void IdleFrame() => runtime.Tick();
}

/// <summary>The whole batch of 4000 records, written to a scratch folder.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
public class GeneratorBatchBenchmark : GeneratorSceneBench
{
    [IterationSetup]
    public void Setup() => Open();

    [IterationCleanup]
    public void Cleanup() => Dispose();

    [Benchmark]
    public int Batch4000()
    {
        generator.StartGenerateSequene();
        var frames = 0;
        while (lastLine != "Saved Master-03999")
        {
            runtime.Tick();
            frames++;
        }
        return frames;
    }
}
