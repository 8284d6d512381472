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
    private Action<object?>? handler;
    public Key keycode1;
    public Key keycode2;
    public int index;

    /// <summary>Whether the keyboard keys count only with Control held (Ctrl+Z), and then also with Shift (Ctrl+Shift+Z).</summary>
    public bool withControl;
    public bool withShift;

    /// <summary>False while the key has nothing to do: drawn dim, passed over by Tab, deaf to presses.</summary>
    public bool interactable = true;

    protected override void Awake()
    {
        if (label is not null) label.gradientTop = normalColor;
    }

    // Update runs only while the key's panel is shown, so hidden panels never react.
    protected override void Update()
    {
        if (!Input.GetKeyDown(keycode1) && !Input.GetKeyDown(keycode2)) return;
        // Ctrl+Z is not Z, and Ctrl+Shift+Z is not Ctrl+Z.
        if (Input.controlHeld != withControl || (withControl && Input.shiftHeld != withShift)) return;
        OnButtonClick();
    }

    /// <summary>Looks the handler up on <paramref name="target"/> now, so that a missing one fails the scene's build.</summary>
    public void Bind(GameObject target, string function) => handler = Messages.Bind(target, function, typeof(KeyControl));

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
