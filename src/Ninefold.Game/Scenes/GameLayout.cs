using System.Numerics;
using Ninefold.Host;

namespace Ninefold.Scenes;

/// <summary>
/// The game scene in a landscape window: the board on the left at nearly the window's height,
/// and beside it a column with the level's name and clock over a 3 x 3 pad, the mode key, undo,
/// redo and the menu; the panels that take the pad's place stack their rows in the same column.
/// The scene is built in its portrait layout; every object this moves keeps its portrait place,
/// so a window made narrow again gets that layout back exactly.
/// </summary>
public sealed class GameLayout : Component
{
    /// <summary>Windows at least this much wider than tall (width over height) play in landscape.</summary>
    public const float LandscapeAspect = 1.2f;

    /// <summary>The design width in landscape: 800 units tall, so the board's backing is 92% of the window's height.</summary>
    public const int ManualWidth = 600;

    private const float DesignHeight = ManualWidth / 0.75f;
    private const float Margin = 20;
    private const float Gap = 28;

    // The column is laid out at this size and drawn scaled to the room beside the board.
    private const float ColumnWidth = 240;
    private const float ColumnHeight = 620;
    private const float MaxColumn = 360;
    private const float KeySize = 72;
    private const float KeyPitch = 84;
    private const float RowHeight = 64;
    private const float RowGap = 14;
    private const float TimerTop = 275;
    private const float PadTop = 156;
    private const float StackTop = 176;
    private const float StackFont = 30;
    private const float DigitFont = 42;

    public GameObject board = null!;
    public GameObject boardLines = null!;
    public GameObject timer = null!;
    public GameObject levelName = null!;
    public GameObject clock = null!;
    public GameObject helpButton = null!;
    public GameObject pauseButton = null!;
    public GameObject pauseCover = null!;
    public GameObject helpMenu = null!;
    public GameObject explainText = null!;
    public GameObject keyMenu = null!;
    public GameObject[] digits = [];
    public GameObject modeKey = null!;
    public GameObject undoKey = null!;
    public GameObject redoKey = null!;
    public GameObject menuKey = null!;

    /// <summary>The panels in the pad's place: each the object placed beside the board and the one whose rows stack.</summary>
    public (GameObject panel, GameObject rows)[] trayPanels = [];

    public bool landscape { get; private set; }

    private readonly Dictionary<GameObject, Place> portrait = [];

    /// <summary>Whether a window of this shape plays in landscape.</summary>
    public static bool IsLandscape(float aspect) => aspect >= LandscapeAspect;

    /// <summary>Lays the scene out for a window of <paramref name="aspect"/>.</summary>
    public void Arrange(float aspect)
    {
        if (!IsLandscape(aspect))
        {
            if (landscape) RestorePortrait();
            landscape = false;
            return;
        }
        landscape = true;

        var room = DesignHeight * aspect - BoardTemplates.BackingSize - 2 * Margin - Gap;
        var columnWidth = Math.Clamp(room, 0, MaxColumn);
        var scale = Math.Min(columnWidth / ColumnWidth, (DesignHeight - 2 * Margin) / ColumnHeight);
        var left = -(BoardTemplates.BackingSize + Gap + columnWidth) / 2;
        var boardX = left + BoardTemplates.BackingSize / 2;
        var columnX = left + BoardTemplates.BackingSize + Gap + columnWidth / 2;

        Move(board, new(boardX, 0, 0));
        Move(boardLines, new(boardX, 0, 0));
        Move(pauseCover, new(boardX, 0, 0));
        Move(timer, new(columnX, 0, 0));
        Column(levelName, 0, TimerTop, scale, ColumnWidth, 36, StackFont);
        Column(clock, -60, TimerTop - 48, scale, ColumnWidth - 120, 56);
        Column(pauseButton, ColumnWidth / 2 - 90, TimerTop - 50, scale, 56, 56);
        Column(helpButton, ColumnWidth / 2 - 28, TimerTop - 50, scale, 56, 56);

        Move(keyMenu, new(columnX, 0, 0));
        for (var i = 0; i < digits.Length; i++)
        {
            Column(digits[i], KeyPitch * (i % 3 - 1), PadTop - KeySize / 2 - KeyPitch * (i / 3), scale, KeySize, KeySize, DigitFont);
            // The count of a digit left, under the digit as in the portrait pad, in a key of less height.
            if (digits[i].Find("Left") is { } count) Column(count, 0, -KeySize / 2 + 8, 1, KeySize, 18, 16);
        }
        var rowY = PadTop - 3 * KeyPitch - RowHeight / 2;
        Column(modeKey, 0, rowY, scale, ColumnWidth, RowHeight);
        var half = (ColumnWidth - RowGap) / 2;
        rowY -= RowHeight + RowGap;
        Column(undoKey, -(half + RowGap) / 2, rowY, scale, half, RowHeight);
        Column(redoKey, (half + RowGap) / 2, rowY, scale, half, RowHeight);
        rowY -= RowHeight + RowGap;
        Column(menuKey, 0, rowY, scale, ColumnWidth, RowHeight);

        foreach (var (panel, rows) in trayPanels)
        {
            Move(panel, new(columnX, 0, 0));
            var centre = Stack(rows, scale);
            Keep(rows);
            rows.localPosition = new(rows == panel ? columnX : 0, centre * scale, 0);
        }

        // The keys card over the board and the column: the portrait card, smaller, on the middle of the window.
        Move(helpMenu, Vector3.Zero);
        foreach (var child in helpMenu.Children) Scaled(child, DesignHeight / (GameScene.ManualWidth / 0.75f));
    }

    // The panel's rows one under another across the column, about the middle of its tray, which
    // is where the column's layout puts that middle.
    private float Stack(GameObject rows, float scale)
    {
        var places = new List<(GameObject row, float y, float height)>();
        var y = StackTop;
        foreach (var row in rows.Children)
        {
            var height = row.GetComponent<Button>() is not null ? RowHeight
                : row.GetComponent<Label>() is { } text ? Wrap(row, text) * StackFont * 1.3f + 10
                : 0;
            if (height == 0) continue;
            places.Add((row, y - height / 2, height));
            y -= height + RowGap;
        }
        var centre = (StackTop + y + RowGap) / 2;
        foreach (var (row, rowY, height) in places) Column(row, 0, rowY - centre, scale, ColumnWidth, height, StackFont);
        if (rows.GetComponent<Sprite>() is { } tray)
        {
            Keep(rows);
            tray.width = (ColumnWidth + 2 * RowGap) * scale;
            tray.height = (StackTop - y + RowGap) * scale;
        }
        return centre;
    }

    // The lines a caption of the column takes in the column's type; the explanation breaks its own
    // words to its box, which has room for a step's longest.
    private int Wrap(GameObject row, Label text)
    {
        if (row == explainText) return ExplainLines;
        if (text.localizationKey is not { } key) return 1;
        Keep(row);
        text.fontSize = Math.Min(text.fontSize, StackFont);
        var lines = TextWrap.Lines(runtime.Localization.Get(key), ColumnWidth - 16, text.fontSize);
        text.text = string.Join('\n', lines);
        return lines.Count;
    }

    private const int ExplainLines = 7;

    private void Move(GameObject go, Vector3 position)
    {
        Keep(go);
        go.localPosition = position;
    }

    // An object of the column at (x, y) of the column's layout, drawn at its scale; with a size, its box takes it.
    private void Column(GameObject go, float x, float y, float scale, float width = 0, float height = 0, float font = float.MaxValue)
    {
        Keep(go);
        go.localPosition = new(x * scale, y * scale, 0);
        go.localScale = scale;
        if (width <= 0) return;
        foreach (var widget in go.Components.OfType<Widget>())
        {
            (widget.width, widget.height) = (width, height);
            if (widget is Label label) label.fontSize = Math.Min(label.fontSize, font);
        }
        if (go.GetComponent<Button>() is { } button) (button.width, button.height) = (width, height);
        if (go.Find("Label")?.GetComponent<Label>() is { } caption)
        {
            Keep(caption.gameObject);
            caption.width = width - 12;
            caption.fontSize = Math.Min(caption.fontSize, font);
        }
    }

    private void Scaled(GameObject go, float factor)
    {
        Keep(go);
        var home = portrait[go];
        go.localPosition = home.position * factor;
        go.localScale = home.scale * factor;
    }

    // Everything this moves is kept as the portrait layout built it, the first time it moves.
    private void Keep(GameObject go)
    {
        if (portrait.ContainsKey(go)) return;
        portrait[go] = Place.Of(go);
    }

    private void RestorePortrait()
    {
        foreach (var (go, place) in portrait) place.Restore(go);
    }

    /// <summary>Where an object sits and the boxes of its widgets and tap area, as built.</summary>
    private sealed record Place(Vector3 position, float scale, (Widget widget, float width, float height, float fontSize)[] widgets,
        (float width, float height)? tap)
    {
        public static Place Of(GameObject go) => new(go.localPosition, go.localScale,
            go.Components.OfType<Widget>().Select(w => (w, w.width, w.height, (w as Label)?.fontSize ?? 0)).ToArray(),
            go.GetComponent<Button>() is { } b ? (b.width, b.height) : null);

        public void Restore(GameObject go)
        {
            go.localPosition = position;
            go.localScale = scale;
            foreach (var (widget, width, height, fontSize) in widgets)
            {
                (widget.width, widget.height) = (width, height);
                if (widget is not Label label) continue;
                label.fontSize = fontSize;
                // A caption with a key follows the language; the explanation is written again when shown.
                if (label.localizationKey is { } key) label.localizationKey = key;
            }
            if (tap is var (w, h) && go.GetComponent<Button>() is { } button) (button.width, button.height) = (w, h);
        }
    }
}
