using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Menus;

/// <summary>
/// New puzzles on the spot: one of a tier, made by the game's own generator and grader as the
/// pack's levels are, or the puzzle of the day. Either joins Your puzzles as an import does and
/// is played at once, as a puzzle of one's own.
/// </summary>
public class NewPuzzleMenu : Component
{
    public MenuEffect panel = null!;
    public MenuEffect difficultyPanel = null!;

    public void NewStarter() => PlayFresh(Difficulty.Starter);

    public void NewNormal() => PlayFresh(Difficulty.Normal);

    public void NewMaster() => PlayFresh(Difficulty.Master);

    public void PlayFresh(Difficulty difficulty)
    {
        var tier = PackTier.All[difficulty.type];
        var seed = (ulong)(uint)runtime.Random.Range(int.MinValue, int.MaxValue) << 32 | (uint)runtime.Random.Range(int.MinValue, int.MaxValue);
        Play(FreshPuzzles.Make(tier, seed).First().Givens);
    }

    /// <summary>Today's puzzle, the same for every player; the day is noted for the streak.</summary>
    public void PlayDaily()
    {
        var today = runtime.Today();
        // The first time in a run this reads the 10000 Normal records, about 0.3 s.
        var givens = FreshPuzzles.Daily(today, FreshPuzzles.ShippedCanonicals(runtime.Records, FreshPuzzles.DailyTier)).Givens;
        DailyStreak.Opened(runtime.Records, today, YourPuzzles.Text(givens));
        Play(givens);
    }

    public void Back() => panel.SwithMenu(difficultyPanel);

    // Through the import's own reading, so that it is listed and played exactly as a pasted puzzle.
    private void Play(byte[] givens)
    {
        var puzzle = PuzzleImport.Parse(PuzzleImport.Export(givens));
        if (!puzzle.IsPlayable)
        {
            Log.Write($"A new puzzle did not import ({puzzle.Problem}): {PuzzleImport.Export(givens)}");
            return;
        }
        GameState.share.yourPuzzle = YourPuzzles.Bring(runtime.Records, puzzle);
        DeviceCallManager.share.ChangeScene(GameScene.Name);
    }
}
