namespace Ninefold.Board;

public partial class BoardControl
{
    public SmallSquare? currentSelect;

    /// <summary>Selects a cell; the full play rules come with the game scene.</summary>
    public void OnElementSelected(SmallSquare square)
    {
        if (isGameCompleted || square == currentSelect) return;
        currentSelect?.UnSelected();
        currentSelect = square.isSelectable ? square : null;
        currentSelect?.Selected();
    }

    /// <summary>Entered when a recomputation finds all 27 groups complete.</summary>
    public void GameCompleted() => isGameCompleted = true;
}
