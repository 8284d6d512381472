using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Board;

public partial class BoardControl
{
    /// <summary>The pad's Menu key and the in-game menu's Explain button, worn in the accent while the practised step is next.</summary>
    public GameObject? menuKey;
    public GameObject? explainButton;

    // The technique of the level's hardest step, when the player came to practise it; none otherwise.
    private Technique practised;

    /// <summary>Whether the next step from the board is the technique practised, and Explain stands ready for it.</summary>
    public bool PractisedStepIsNext { get; private set; }

    // A level chosen among a technique's levels; a puzzle of one's own is never practise.
    private void BeginPractise() => practised = ownPuzzle is null ? state.practise : Technique.None;

    /// <summary>
    /// After each move: when the board comes to a step of the technique practised, Explain is
    /// offered (a notice naming the E key, and the keys to it in the accent), never opened
    /// unasked, so a player who wants to find it alone can; the marks go once the step is past.
    /// </summary>
    private void OfferPractisedStep()
    {
        if (practised == Technique.None || currentBoardData is null) return;
        var next = !isGameCompleted && StepFinder.Find(board.Digits(), SolutionCells()).Next?.Technique == practised;
        if (next == PractisedStepIsNext) return;
        PractisedStepIsNext = next;
        Wear(menuKey, next);
        Wear(explainButton, next);
        // With Explain already up, the step is there in words.
        if (next && !explainMenu.gameObject.activeSelf)
            runtime.Notices.Show("k_practiseReady", StepWords.TechniqueName(practised, runtime.Localization.Get));
    }

    private static void Wear(GameObject? button, bool accent)
    {
        if (button?.GetComponent<Sprite>() is not { } face) return;
        face.color = accent ? UiKit.Accent : UiKit.Surface;
        if (button.Find("Label")?.GetComponent<Label>() is { } caption) caption.color = accent ? UiKit.TextOnAccent : UiKit.Text;
    }

    private byte[] SolutionCells()
    {
        var solution = new byte[Geometry.Cells];
        for (var cell = 0; cell < Geometry.Cells; cell++) solution[cell] = (byte)currentBoardData!.GetSolution(cell / 9, cell % 9);
        return solution;
    }
}
