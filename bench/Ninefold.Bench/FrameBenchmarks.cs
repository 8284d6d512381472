using BenchmarkDotNet.Attributes;
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Bench;

/// <summary>
/// The cost of one frame of the player's scenes, headless: everything the host and the game do in
/// a frame (input, components, routines, the draw list and its comparison with the last one) except
/// the back end's drawing. Starter level 1 of the shipped pack, on a scratch data folder. A frame at
/// rest or of a panel in motion allocates nothing; a panel change allocates once, as it starts its
/// routine (the routine itself and its iterator) and sends its key's message.
/// </summary>
[MemoryDiagnoser]
// Not sealed: BenchmarkDotNet derives from the class it runs.
public class FrameBenchmarks : IDisposable
{
    // A panel change there and back: the pad goes down, the in-game menu pops up, and back again.
    private const int PanelFrames = 32;
    // The in-game menu popping up, after the pad has gone down.
    private const int PopUpFrames = 5;
    private const int GoDownFrames = 7;
    private const int EndSequenceFrames = 200;

    private string folder = "";
    private Runtime runtime = null!;
    private BoardControl board = null!;

    [GlobalSetup(Targets = [nameof(MainMenuAtRest)])]
    public void OpenMainMenu() => Open(MainMenuScene.Name);

    [GlobalSetup(Targets = [nameof(GameSceneAtRest), nameof(GameScenePanelTransition), nameof(GameScenePanelMoving), nameof(GameSceneArrowKeys), nameof(GameSceneDigits)])]
    public void OpenGameScene() => OpenLevel();

    [IterationSetup(Target = nameof(GameScenePanelMoving))]
    public void StartPanelChange()
    {
        runtime.Tick(input => input.PressKey(Key.Escape));
        for (var f = 0; f < GoDownFrames; f++) runtime.Tick();
    }

    [IterationCleanup(Target = nameof(GameScenePanelMoving))]
    public void EndPanelChange()
    {
        Settle();
        runtime.Tick(input => input.PressKey(Key.Escape));
        Settle();
    }

    [IterationSetup(Target = nameof(GameSceneEndSequence))]
    public void FinishLevel()
    {
        OpenLevel();
        // Every open cell but one gets its answer; the last digit, entered through the pad, ends the level.
        var record = board.currentBoardData!;
        SmallSquare? last = null;
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                if (record.GetGameData(y, x) != 0) continue;
                if (last is null) { last = board.groupsImage[y, x]; continue; }
                board.groups[y, x].number = record.GetSolution(y, x);
                board.groupsImage[y, x].ConfigCurrentNumber(record.GetSolution(y, x));
            }
        }
        board.OnElementSelected(last!);
        board.OnClickKeypadNumber(record.GetSolution(last!.y, last.x));
    }

    [GlobalCleanup(Targets = [nameof(MainMenuAtRest), nameof(GameSceneAtRest), nameof(GameScenePanelTransition), nameof(GameScenePanelMoving), nameof(GameSceneArrowKeys), nameof(GameSceneDigits)])]
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        runtime.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [IterationCleanup(Target = nameof(GameSceneEndSequence))]
    public void CloseLevel() => Dispose();

    [Benchmark]
    public void MainMenuAtRest() => runtime.Tick();

    [Benchmark]
    public void GameSceneAtRest() => runtime.Tick();

    [Benchmark(OperationsPerInvoke = PanelFrames)]
    public void GameScenePanelTransition()
    {
        runtime.Tick(input => input.PressKey(Key.Escape));
        for (var f = 1; f < PanelFrames / 2; f++) runtime.Tick();
        runtime.Tick(input => input.PressKey(Key.Escape));
        for (var f = 1; f < PanelFrames / 2; f++) runtime.Tick();
    }

    /// <summary>A frame with a key in play, through the input queue: the cursor down to an open cell and back up.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void GameSceneArrowKeys()
    {
        runtime.Tick(input => input.PressKey(Key.Down));
        runtime.Tick(input => input.PressKey(Key.Up));
    }

    /// <summary>A frame with a digit typed into the selected open cell, 5 and 4 in turns, with the save it makes.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void GameSceneDigits()
    {
        runtime.Tick(input => input.PressKey(Keys.Digit(5)));
        runtime.Tick(input => input.PressKey(Keys.Digit(4)));
    }

    /// <summary>Frames of the in-game menu growing, once it has started: the frames of motion alone.</summary>
    [Benchmark(OperationsPerInvoke = PopUpFrames)]
    [InvocationCount(1)]
    public void GameScenePanelMoving()
    {
        for (var f = 0; f < PopUpFrames; f++) runtime.Tick();
    }

    [Benchmark(OperationsPerInvoke = EndSequenceFrames)]
    [InvocationCount(1)]
    public void GameSceneEndSequence()
    {
        for (var f = 0; f < EndSequenceFrames; f++) runtime.Tick();
    }

    private void OpenLevel()
    {
        Open(null);
        var state = GameState.share;
        state.difficultType = 0;
        state.currentLevel = 0;
        state.isResume = false;
        runtime.LoadSceneNow(GameScene.Name);
        Settle();
        board = runtime.Find(GameScene.Name)!.GetComponent<BoardControl>()!;
        board.OnElementSelected(board.groupsImage.Cast<SmallSquare>().First(c => c.isSelectable));
        Settle();
    }

    private void Open(string? scene)
    {
        folder = Directory.CreateTempSubdirectory("ninefold-bench-").FullName;
        runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = folder, echoLog = false });
        GameScenes.RegisterAll(runtime);
        GameState.Open(runtime);
        if (scene is null) return;
        runtime.LoadSceneNow(scene);
        Settle();
    }

    private void Settle()
    {
        for (var f = 0; f < 40; f++) runtime.Tick();
    }
}
