using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// One key of the game scene: a tap, or either of two keyboard keys, calls its handler with this
/// key as the argument. The scene's <see cref="KeyBinding"/> table binds it when the scene is built.
/// </summary>
public class KeyControl : Component
{
    public static Color lightColor => Palette.Current.keyLight;
    public static Color normalColor => Palette.Current.keyNormal;

    public Label? label;

    /// <summary>The object and the name of the handler the key calls: what its binding row says, set by <see cref="Bind"/>.</summary>
    public GameObject? message;
    public string function = "";

    public Key keycode1;
    public Key keycode2;
    public int index;

    /// <summary>The modifiers the keyboard keys count with, exactly: Ctrl+Z, Ctrl+Shift+Z, Shift+5.</summary>
    public bool withControl;
    public bool withShift;

    /// <summary>False while the key has nothing to do: drawn dim, passed over by Tab, deaf to presses.</summary>
    public bool interactable = true;

    private Action<object?>? handler;

    protected override void Awake()
    {
        if (label is not null) label.gradientTop = normalColor;
    }

    // Keys reach only shown objects, so hidden panels never react.
    protected override void OnKey(in KeyPress press)
    {
        if (press.repeat || press.key == Key.None || (press.key != keycode1 && press.key != keycode2)) return;
        if (press.control != withControl || press.shift != withShift) return;
        // Enter that pressed the focused button has done its work.
        if (press is { key: Key.Enter, pressedFocus: true }) return;
        OnButtonClick();
    }

    /// <summary>Looks the handler up on <paramref name="target"/> now, so that a missing one fails the scene's build.</summary>
    public void Bind(GameObject target, string function)
    {
        handler = Messages.Bind(target, function, typeof(KeyControl));
        message = target;
        this.function = function;
    }

    public bool IsBound => handler is not null;

    public void OnButtonClick()
    {
        if (!interactable) return;
        if (handler is null) throw new InvalidOperationException($"{gameObject.path} has no key binding");
        handler(this);
    }

    public void Enable(bool on)
    {
        interactable = on;
        ShowDimmed(!on);
        var button = gameObject.GetComponent<Button>();
        if (button is not null) button.focusable = on;
    }

    /// <summary>Draws the caption dim or plain; the key still answers either way.</summary>
    public void ShowDimmed(bool dim)
    {
        var caption = label ?? gameObject.Find("Label")?.GetComponent<Label>();
        if (caption is not null) caption.color = caption.color with { a = dim ? DimAlpha : 1 };
    }

    private const float DimAlpha = 0.35f;

    public void HighLight(bool state)
    {
        if (label is not null) label.gradientTop = state ? lightColor : normalColor;
    }
}
