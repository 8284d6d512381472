using System.Numerics;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// A chain drawn over the board: each link a line of dots from one cell (or group of cells) to
/// the next, close for a strong link and far apart for a weak one, with the digit it carries in a
/// disc where it leaves its first cell. Positions are in board units: cells 80 apart, the board's centre at 0.
/// </summary>
public sealed class ChainLinks : Component
{
    public readonly record struct Link(Vector2 From, Vector2 To, int Digit, bool Strong);

    public Palette palette = Palette.Current;

    // Dots start clear of the cells' centres, so a digit or a note under an end stays readable.
    private const float EndClearance = 24;
    private const float StrongStep = 10;
    private const float WeakStep = 22;
    private const float DotSize = 6;
    private const float DiscSize = 26;
    private const float HalfCell = 40;

    private readonly List<GameObject> dots = [];
    private readonly List<(GameObject Disc, Label Digit)> discs = [];

    /// <summary>The centre of a cell (9 * row + column from the top left) or of a group of them.</summary>
    public static Vector2 CentreOf(IReadOnlyList<int> cells) => new(
        (float)cells.Average(cell => -320 + 80 * (cell % 9)),
        (float)cells.Average(cell => 320 - 80 * (cell / 9)));

    /// <summary>Shows these links in place of the ones shown; none takes the chain away.</summary>
    public void Show(IReadOnlyList<Link> links)
    {
        var dot = 0;
        for (var i = 0; i < links.Count; i++)
        {
            var (from, to, digit, strong) = links[i];
            var along = to - from;
            var length = along.Length();
            var step = strong ? StrongStep : WeakStep;
            for (var at = EndClearance; at <= length - EndClearance; at += step)
                Place(Dot(dot++), from + along * (at / length));
            // The disc sits where the link leaves its first cell, on the cells' edge, never over a digit.
            var leaves = MathF.Min(along.X == 0 ? 1 : HalfCell / MathF.Abs(along.X), along.Y == 0 ? 1 : HalfCell / MathF.Abs(along.Y));
            var (disc, label) = Disc(i);
            Place(disc, from + along * leaves);
            label.text = digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (var i = dot; i < dots.Count; i++) dots[i].SetActive(false);
        for (var i = links.Count; i < discs.Count; i++) discs[i].Disc.SetActive(false);
    }

    private static void Place(GameObject go, Vector2 at)
    {
        go.localPosition = VectorExtensions.XY(at.X, at.Y);
        go.SetActive(true);
    }

    private GameObject Dot(int index)
    {
        while (dots.Count <= index) dots.Add(Circle("Dot", DotSize));
        return dots[index];
    }

    // Discs are made after the dots of their links, so each lies over the dots it sits on.
    private (GameObject, Label) Disc(int index)
    {
        while (discs.Count <= index)
        {
            var go = Circle("Link", DiscSize);
            var label = new GameObject(runtime, "Digit", go).AddComponent<Label>();
            label.fontSize = 22;
            label.width = label.height = DiscSize;
            label.color = palette.chainDigit;
            discs.Add((go, label));
        }
        return discs[index];
    }

    private GameObject Circle(string name, float size)
    {
        var go = new GameObject(runtime, name, gameObject);
        var sprite = go.AddComponent<Sprite>();
        sprite.spriteName = SpriteNames.Circle;
        sprite.width = sprite.height = size;
        sprite.color = palette.chainLink;
        return go;
    }
}
