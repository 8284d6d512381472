using GameDefine;
using Ninefold.Host;
using Ninefold.Host.Automation;
using Ninefold.Levels;

namespace Ninefold.Board;

/// <summary>The controller of the game scene: holds the board model of one level and runs its play.</summary>
public partial class BoardControl : Component, ICellBoard
{
    /// <summary>The cell view at a row and column counted from 1, for the scripts' `cell Y X`.</summary>
    public GameObject? Cell(int row, int column) =>
        row is >= 1 and <= 9 && column is >= 1 and <= 9 ? groupsImage[row - 1, column - 1]?.gameObject : null;

    // ---- board model ---------------------------------------------------------------------
    public bool[,] displayBuffer = new bool[9, 9];
    public Element[,] groups = new Element[9, 9];
    public SmallSquare[,] groupsImage = new SmallSquare[9, 9];
    public ElementGroup[,] checkGroup = new ElementGroup[3, 9];

    /// <summary>Givens, digits, notes and the undo history; its cells are the records in <see cref="groups"/>.</summary>
    public readonly BoardModel board;

    public BoardControl() => board = new BoardModel(groups);

    /// <summary>Registers one cell view (its x and y already set) and creates its record.</summary>
    public void AddElement(SmallSquare image)
    {
        var element = new Element { x = image.x, y = image.y };
        groups[image.y, image.x] = element;
        groupsImage[image.y, image.x] = image;
        image.colourPlayerDigits = helps[Help.ColourDigits];
    }

    /// <summary>Builds the 27 groups once all 81 cells are registered: columns, rows, then boxes.</summary>
    public void AddCheckGroup()
    {
        RuleGroups.Build(groups, checkGroup, SpecialMap.StandMap);
        foreach (var e in groups) groupsImage[e.y, e.x].z = e.z;
    }

    /// <summary>Marks every pair of equal digits in the group; true when it holds nine different digits.</summary>
    public bool CheckGameRule(ElementGroup g) => RuleGroups.Check(g, e => displayBuffer[e.y, e.x] = true);

    private int conflictingCells;

    /// <summary>Rebuilds every conflict mark from nothing, repaints the cells and detects completion.</summary>
    public void UpdateBoardDisplay()
    {
        Span<bool> conflicts = stackalloc bool[Geometry.Cells];
        var complete = board.Check(conflicts);
        var conflicting = 0;
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            displayBuffer[cell / 9, cell % 9] = conflicts[cell];
            if (conflicts[cell]) conflicting++;
        }
        // A reader hears of a conflict when one appears, not on every move while it stands.
        if (conflicting > conflictingCells) runtime.Announce(runtime.Localization.Get("k_cellConflict"));
        conflictingCells = conflicting;
        ShowLooks();
        if (complete) GameCompleted();
    }

    // Reset takes digits away without a fresh check (the marks wait for the next digit change);
    // a mark whose clash went with those digits is not drawn, so a given loses its underline.
    private bool ConflictShown(int cell)
    {
        if (!displayBuffer[cell / 9, cell % 9]) return false;
        var digit = board.Digit(cell);
        for (var other = 0; other < Geometry.Cells; other++)
            if (other != cell && board.Digit(other) == digit && Rules.Sees(cell, other)) return true;
        return false;
    }

    /// <summary>The helps while playing, as the player chose them when the scene was made.</summary>
    public PlayHelps helps;

    /// <summary>
    /// The digit a player picked without selecting an open cell: by tapping a given or pressing a
    /// digit key with nothing selected. A selected open cell highlights its own digit instead.
    /// </summary>
    public int pickedDigit;

    /// <summary>
    /// The pad's mode, UI state of the play beside the selection: digits or notes, and clear while
    /// the selected cell holds a digit. The pad shows it (<see cref="KeyPad.isNumberMode"/>).
    /// </summary>
    public bool padNumberMode = true;
    public bool padClearMode;

    /// <summary>The digit whose cells and notes are highlighted; 0 for none.</summary>
    public int HighlightedDigit => !helps[Help.SameDigit] ? 0 : currentSelect is not null ? currentElement.number : pickedDigit;

    /// <summary>
    /// The look of cell (y, x) as the model, the last conflict check, the selection, Explain and the
    /// end sequence have it. A finished board shows no helps, so nothing lies over the flash.
    /// </summary>
    public CellLook LookOf(int y, int x)
    {
        var element = groups[y, x];
        var cell = y * 9 + x;
        var look = new CellLook(element.number, board.NoteMask(cell), ConflictShown(cell))
        {
            explain = explainMarks[cell],
            struck = struckCandidates[cell],
            candidates = element.number == 0 ? stepCandidates[cell] : 0,
            flash = flashes[cell],
        };
        if (isGameCompleted) return look;
        var selected = currentSelect is null ? -1 : currentSelect.y * 9 + currentSelect.x;
        // The selected cell keeps its own background colour under no tint.
        if (cell == selected) return look with { selected = true };
        if (cell == cursor && cursorShown && selected < 0) look = look with { cursor = true };
        var digit = HighlightedDigit;
        var shownNotes = look.candidates != 0 ? look.candidates : look.notes;
        return look with
        {
            peer = helps[Help.ShadeLines] && selected >= 0 && Rules.Sees(cell, selected),
            sameDigit = digit != 0 && element.number == digit,
            markedNotes = digit != 0 && element.number == 0 ? shownNotes & (1 << (digit - 1)) : 0,
        };
    }

    // What each cell view last showed, so that a change of selection re-shows only the cells it changes.
    private readonly CellLook[] shownLooks = new CellLook[Geometry.Cells];

    /// <summary>Shows cell (y, x) as the model has it: the one way a view learns of a change.</summary>
    public void ShowCell(int y, int x)
    {
        var look = LookOf(y, x);
        shownLooks[y * 9 + x] = look;
        groupsImage[y, x].Show(look);
    }

    /// <summary>Re-shows every cell whose look is no longer the one shown, and the digits left on the pad.</summary>
    public void ShowLooks()
    {
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (LookOf(cell / 9, cell % 9) != shownLooks[cell]) ShowCell(cell / 9, cell % 9);
        // A board made without its pad (tests of the rules) has no counts to show.
        keypad?.ShowDigitsLeft(helps[Help.DigitsLeft] && !isGameCompleted ? board.DigitsLeft() : null);
    }
}
