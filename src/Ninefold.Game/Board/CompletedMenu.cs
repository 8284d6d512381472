using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Board;

/// <summary>The completion panel: the level's time, and the way on to the next level.</summary>
public sealed class CompletedMenu : Component
{
    public LevelTimer timer = null!;
    public Label time = null!;

    protected override void OnEnable() => time.text = runtime.Localization.Get("k_time") + " " + NumberText.Time(timer.seconds);

    /// <summary>
    /// Starts the level after this one, as the chooser would; after the last comes the first.
    /// While a technique is practised, the next is the next level that needs it.
    /// </summary>
    public void OnClickNextLevel(KeyControl key)
    {
        var state = GameState.share;
        state.isResume = false;
        var practised = state.practise == Technique.None ? null : LevelIndex.Load(runtime.Records, state.difficulty)?.NextOf(state.practise, state.currentLevel);
        state.currentLevel = practised ?? (state.currentLevel + 1) % state.difficulty.levelCount;
        DeviceCallManager.share.ChangeScene(GameScene.Name);
    }
}
