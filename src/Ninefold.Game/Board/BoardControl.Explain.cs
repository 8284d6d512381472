using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Menus;

namespace Ninefold.Board;

public partial class BoardControl
{
    public MenuEffect explainMenu = null!;
    public Label explainText = null!;
    public KeyControl explainApply = null!;
    public KeyControl explainPage = null!;
    public Label explainPageLabel = null!;
    public ChainLinks? chainLinks;

    // The steps shown, and which of them is on the board now; none while the panel is away.
    private Explanation? explanation;
    private int explainStep;
    private bool applyingStep;

    // The step's marks on the board, parts of each cell's look; all none while the panel is away.
    private readonly ExplainMark[] explainMarks = new ExplainMark[Geometry.Cells];
    private readonly int[] struckCandidates = new int[Geometry.Cells];
    private readonly int[] stepCandidates = new int[Geometry.Cells];

    // The text area of the panel, in UI units, and the largest and smallest type tried in it: never
    // smaller than the notes on the board. Words that do not fit at the smallest go on pages, the
    // lines narrowed for the page key at the area's right.
    public const float ExplainTextWidth = 690;
    public const float ExplainTextHeight = 128;
    public const float ExplainPageKeyWidth = 76;
    private const float ExplainFontLargest = 30;
    private const float ExplainFontSmallest = 28;

    // The pages of the words shown, and which one is up.
    private List<string> explainPages = [];
    private int explainPageShown;

    private MenuEffect[] TrayPanels => [keyMenu, mainMenu, resetMenu, loadHintMenu];

    /// <summary>
    /// The Explain button: the next logical step from the board's digits, shown on the board and
    /// in words in the tray in place of the panel that was there.
    /// </summary>
    public void OnClickExplain(KeyControl key)
    {
        if (isGameCompleted || currentBoardData is null) return;
        // Closing: marks shown now would outlive the panel.
        if (explainMenu.gameObject.activeSelf && explanation is null) return;
        if (!explainMenu.gameObject.activeSelf)
        {
            // Mid-way between two panels there is nothing to replace; the next press finds one.
            if (panels.up is not { } shown || !TrayPanels.Contains(shown)) return;
            shown.SwithMenu(explainMenu);
        }
        ExplainBoard();
    }

    /// <summary>Apply: plays the step shown as one undoable move, then shows the next step of the way, if any.</summary>
    public void OnClickApplyStep(KeyControl key)
    {
        if (explanation?.Steps is not { Count: > 0 } steps || isGameCompleted) return;
        var step = steps[explainStep];
        applyingStep = true;
        Play(step.Digit != 0 ? board.SetDigit(step.Cell, step.Digit, MoveKind.Hint) : StrikeMove(step));
        applyingStep = false;
        if (step.Digit != 0)
        {
            // The digit may finish the board; the panel then goes without bringing the pad back.
            UpdateBoardDisplay();
            CloseExplanation();
            return;
        }
        explainStep++;
        ShowExplanation();
    }

    /// <summary>Close (and Escape): the marks go and the number pad comes back.</summary>
    public void OnClickCloseExplain(KeyControl key)
    {
        if (!explainMenu.gameObject.activeSelf) return;
        CloseExplanation();
    }

    /// <summary>Ctrl+C: the board's digits as 81 characters on the clipboard, the form the importer reads.</summary>
    public void OnClickCopyBoard(KeyControl key) => runtime.Backend.ClipboardText = PuzzleImport.Export(board.Digits());

    private void ExplainBoard()
    {
        explanation = StepFinder.Find(board.Digits(), SolutionCells());
        explainStep = 0;
        ShowExplanation();
    }

    // An elimination strikes the candidates from the player's notes; a cell with no notes gets
    // the candidates its peers leave, less the struck ones, so that the step shows on the board.
    private Move StrikeMove(GradeStep step)
    {
        var digits = board.Digits();
        var edits = step.Struck.GroupBy(s => s.Cell).Select(group =>
        {
            var cell = group.Key;
            var notes = board.NoteMask(cell);
            var start = notes != 0 ? notes : Rules.Candidates(digits, cell);
            var struck = group.Aggregate(0, (mask, s) => mask | 1 << (s.Digit - 1));
            return new CellEdit(cell, board.Digit(cell), notes, board.Digit(cell), start & ~struck);
        });
        return new Move(MoveKind.Candidates, edits.ToArray());
    }

    private void ShowExplanation()
    {
        ClearExplainMarks();
        string words;
        var step = explanation!.Steps.Count > explainStep ? explanation.Steps[explainStep] : null;
        if (explanation.HasWrongDigit)
        {
            explainMarks[explanation.WrongCell] = ExplainMark.Changed;
            words = StepWords.WrongDigit(explanation.WrongCell, runtime.Localization.Get);
        }
        else if (step is not null)
        {
            // An empty rectangle's box under its cells.
            if (step.Technique == Technique.EmptyRectangle)
                foreach (var cell in Geometry.Unit(step.Units[0])) explainMarks[cell] = ExplainMark.Unit;
            for (var i = 0; i < step.Proof.Count; i++)
            {
                explainMarks[step.Proof[i]] = ProofMark(step, i);
                stepCandidates[step.Proof[i]] = step.Candidates[i];
            }
            foreach (var cell in StepFinder.Changed(step)) explainMarks[cell] = ExplainMark.Changed;
            foreach (var (cell, digit) in step.Struck) struckCandidates[cell] |= 1 << (digit - 1);
            words = StepWords.Describe(step, runtime.Localization.Get);
        }
        else words = runtime.Localization.Get("k_stepNone");
        chainLinks?.Show(step is null || explanation.HasWrongDigit ? [] : LinksOf(step));
        explainApply.Enable(step is not null && !explanation.HasWrongDigit);
        SetExplainText(words);
        runtime.Announce(words);
        ShowLooks();
    }

    // A single's proving cells hold the digits that rule the others out; a wing's first is its
    // pivot; a unique rectangle's are its corners; a W-Wing's middle two and an empty rectangle's
    // last two are the ends of the strong link; cells past the first group are the second colour,
    // the fins or the other set.
    private static ExplainMark ProofMark(GradeStep step, int index) => step.Technique switch
    {
        Technique.NakedSingle or Technique.HiddenSingle => ExplainMark.Ruling,
        Technique.XYWing or Technique.XYZWing when index == 0 => ExplainMark.Pivot,
        Technique.UniqueRectangle1 or Technique.UniqueRectangle2 or Technique.UniqueRectangle3 or Technique.UniqueRectangle4 => ExplainMark.Corner,
        Technique.WWing when index is 1 or 2 => ExplainMark.Link,
        Technique.EmptyRectangle when index >= step.Proof.Count - 2 => ExplainMark.Link,
        _ when step.FirstGroup > 0 && index >= step.FirstGroup => ExplainMark.OtherProof,
        _ => ExplainMark.Proof,
    };

    // A chain's links from node to node: strong first, then weak, in turn; a link within one
    // cell is in its words ("2→5"), not drawn. A W-Wing and an empty rectangle lean on one strong
    // link: a W-Wing's of the digit it does not strike, an empty rectangle's of its digit.
    private static List<ChainLinks.Link> LinksOf(GradeStep step)
    {
        var links = new List<ChainLinks.Link>();
        var struckDigits = step.Struck.Aggregate(0, (mask, s) => mask | 1 << (s.Digit - 1));
        if (step.Technique == Technique.WWing)
            links.Add(new(ChainLinks.CentreOf([step.Proof[1]]), ChainLinks.CentreOf([step.Proof[2]]), System.Numerics.BitOperations.TrailingZeroCount(step.Digits & ~struckDigits) + 1, true));
        if (step.Technique == Technique.EmptyRectangle)
            links.Add(new(ChainLinks.CentreOf([step.Proof[^2]]), ChainLinks.CentreOf([step.Proof[^1]]), System.Numerics.BitOperations.TrailingZeroCount(step.Digits) + 1, true));
        for (var i = 0; i + 1 < step.Chain.Count; i++)
        {
            var (from, to) = (step.Chain[i], step.Chain[i + 1]);
            if (from.Cells.SequenceEqual(to.Cells)) continue;
            links.Add(new(ChainLinks.CentreOf(from.Cells), ChainLinks.CentreOf(to.Cells), from.Digit, i % 2 == 0));
        }
        return links;
    }

    private void ClearExplainMarks()
    {
        chainLinks?.Show([]);
        Array.Clear(explainMarks);
        Array.Clear(struckCandidates);
        Array.Clear(stepCandidates);
    }

    private void CloseExplanation()
    {
        // A board built without the panel (the generator's tools) has nothing to close.
        if (explainMenu is null || (explanation is null && !explainMenu.gameObject.activeSelf)) return;
        explanation = null;
        ClearExplainMarks();
        ShowLooks();
        if (explainMenu.gameObject.activeSelf) explainMenu.SwithMenu(isGameCompleted ? null : keyMenu);
    }

    // A move made while the panel is up (undo, redo) changes the board under the step: explain it afresh.
    private void ExplainAfresh()
    {
        if (explanation is not null && !applyingStep) ExplainBoard();
    }

    // The words shown, kept to break them again when the text area changes size.
    private string explainWords = "";

    /// <summary>Breaks the step's words again to the text area, as the layout has just sized it.</summary>
    public void FitExplainText()
    {
        if (explainWords.Length > 0) SetExplainText(explainWords);
    }

    /// <summary>The page key (and Page Down): the next page of the words, the first after the last.</summary>
    public void OnClickExplainPage(KeyControl key)
    {
        if (!explainMenu.gameObject.activeSelf || explainPages.Count < 2) return;
        ShowExplainPage((explainPageShown + 1) % explainPages.Count);
    }

    // The largest type at which the words, broken into lines, fit the text area; at the smallest,
    // as many pages as they need.
    private void SetExplainText(string words)
    {
        explainWords = words;
        for (var size = ExplainFontLargest; size >= ExplainFontSmallest; size -= 2)
        {
            var lines = TextWrap.Lines(words, explainText.width, size);
            if (size > ExplainFontSmallest && LinesHeld(size) < lines.Count) continue;
            explainText.fontSize = size;
            if (lines.Count > LinesHeld(size)) lines = TextWrap.Lines(words, explainText.width - 2 * ExplainPageKeyWidth, size);
            explainPages = lines.Chunk(LinesHeld(size)).Select(page => string.Join('\n', page)).ToList();
            ShowExplainPage(0);
            return;
        }
    }

    private int LinesHeld(float size) => (int)(explainText.height / (size * 1.3f));

    private void ShowExplainPage(int page)
    {
        explainPageShown = page;
        explainText.text = explainPages[page];
        explainPage.gameObject.SetActive(explainPages.Count > 1);
        explainPageLabel.text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{page + 1}/{explainPages.Count}");
    }
}
