namespace Ninefold.Host;

/// <summary>
/// The drawables a <see cref="Sprite"/> can name. The window back end draws each as a vector shape
/// filling the sprite's rectangle in its colour; a name neither listed here nor defined as a
/// <see cref="Badge"/> draws nothing.
/// </summary>
public static class SpriteNames
{
    public const string Box = "box";
    /// <summary>A box with rounded corners (radius about a fifth of the shorter side).</summary>
    public const string Rounded = "rounded";
    /// <summary>The outline of a box, a line about a twentieth of the shorter side (at least 1 px).</summary>
    public const string Frame = "frame";
    /// <summary>The outline of a rounded box.</summary>
    public const string RoundedFrame = "roundedframe";
    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    public const string Circle = "circle";
    /// <summary>The keyboard-focus ring, drawn by the widgets around the focused button.</summary>
    public const string FocusRing = "focusring";

    // Icons, drawn as strokes within the rectangle.
    public const string Back = "back";
    public const string Previous = "previous";
    public const string Next = "next";
    public const string Close = "close";
    public const string Check = "check";
    public const string Menu = "menu";
    public const string Gear = "gear";
    public const string Pencil = "pencil";
    public const string Eraser = "eraser";
    public const string Bulb = "bulb";
    public const string Home = "home";
    public const string Star = "star";
    public const string Lock = "lock";
    public const string Play = "play";

    public static readonly IReadOnlySet<string> Icons = new HashSet<string>(StringComparer.Ordinal)
    {
        Back, Previous, Next, Close, Check, Menu, Gear, Pencil, Eraser, Bulb, Home, Star, Lock, Play,
    };
}
