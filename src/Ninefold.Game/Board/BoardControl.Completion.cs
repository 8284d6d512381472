using System.Collections;
using GameDefine;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Board;

public partial class BoardControl
{
    // ---- hints and completion ------------------------------------------------------------

    public void OnClickShowHint()
    {
        ShowHint();
        if (isGameCompleted) loadHintMenu.gameObject.SetActive(false);
        else OnClickBackFromHintMenu();
    }

    /// <summary>Fills one empty cell, visited in a random column order and the same row order, from the solution.</summary>
    public void ShowHint()
    {
        var order = RandomOrder.Of(9, runtime.Random);
        for (var i = 0; i < 9; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                var element = checkGroup[0, order[i]].elements[order[j]];
                if (element.number != 0) continue;
                OnElementSelected(groupsImage[element.y, element.x]);
                var n = currentBoardData!.GetSolution(element.y, element.x);
                Play(board.SetDigit(element.y * 9 + element.x, n, MoveKind.Hint, helps[Help.AutoNotes]));
                timer?.HintUsed();
                UpdateBoardDisplay();
                return;
            }
        }
    }

    /// <summary>Entered when a recomputation finds all 27 groups complete.</summary>
    public void GameCompleted()
    {
        isGameCompleted = true;
        runtime.Announce(runtime.Localization.Get("k_completed"));
        // A go-down already under way (Escape just before the last digit) must not bring up a menu.
        keyMenu.WithdrawNext();
        ConfigHistoryKeys();
        timer?.Complete();
        // The look of a finished board drops the selection; currentSelect itself stays set.
        ShowLooks();
        if (keyMenu.gameObject.activeSelf) keyMenu.SwithMenu(null);
        if (mainMenu.gameObject.activeSelf) mainMenu.SwithMenu(null);
        CloseExplanation();
        StartCoroutine(GameCompletedSequence());
    }

    public const float FirstFlashDelay = 0.75f;
    public const float FlashOn = 0.15f;
    public const float FlashOff = 0.05f;
    public const float LastFlashDelay = 0.6f;

    /// <summary>Records the level, flashes the columns, rows and boxes in turn, then shows the completion panel.</summary>
    public IEnumerator GameCompletedSequence()
    {
        RecordCompletion();
        checkingMessage.PopUp();
        yield return new WaitForSeconds(FirstFlashDelay);
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 9; i++)
            {
                var cells = checkGroup[j, i].elements;
                Flash(cells, CellFlash.On);
                yield return new WaitForSeconds(FlashOn);
                Flash(cells, CellFlash.Off);
                yield return new WaitForSeconds(FlashOff);
            }
        }
        yield return new WaitForSeconds(LastFlashDelay);
        checkingMessage.SwithMenu(completedMenu);
    }

    private readonly CellFlash[] flashes = new CellFlash[Geometry.Cells];

    private void Flash(List<Element> cells, CellFlash flash)
    {
        foreach (var e in cells)
        {
            flashes[e.y * 9 + e.x] = flash;
            ShowCell(e.y, e.x);
        }
    }

    // The finished board is saved before anything else, so the completing digit is never lost
    // and a kill during the recording leaves a finished board for the next start to record.
    private void RecordCompletion()
    {
        if (ownPuzzle is not null) RecordOwnCompletion(ownPuzzle);
        else
        {
            SaveCurrentStatus();
            Completion.Record(state, state.difficulty, state.currentLevel, timer?.seconds);
        }
        ForgetFinishedGame();
    }
}
