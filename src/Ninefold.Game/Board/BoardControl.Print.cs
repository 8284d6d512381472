using Ninefold.Data;
using Ninefold.Levels;
using Ninefold.Menus;
using Ninefold.Printing;

namespace Ninefold.Board;

/// <summary>The in-game menu's Print: the puzzle in play (its givens, never the player's digits), named as the clock names it.</summary>
public partial class BoardControl
{
    public PrintMenu printMenu = null!;

    public void OnClickPrint(KeyControl key)
    {
        if (currentBoardData is null) return;
        string Text(string k) => runtime.Localization.Get(k);
        var givens = Puzzle.Cells(currentBoardData.gameData)!;
        var solution = Puzzle.Cells(currentBoardData.solution)!;
        var puzzle = ownPuzzle is { } own
            ? SheetPuzzles.Own(givens, solution, own.Grade, Text)
            : new SheetPuzzle(givens, solution, SheetPuzzles.LevelCaption(state.difficulty, state.currentLevel, Text));
        printMenu.Open(mainMenu, () => [puzzle], puzzle.Caption);
    }
}
