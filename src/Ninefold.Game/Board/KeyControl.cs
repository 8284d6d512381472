using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// One key of the game scene: a tap, or either of two keyboard keys, delivers the message
/// <see cref="function"/> to <see cref="message"/> with this key as the argument.
/// </summary>
public class KeyControl : Component
{
    public static readonly Color lightColor = new(0.1f, 0.65f, 0.65f, 1);
    public static readonly Color normalColor = new(0.6f, 0.6f, 0.6f, 1);

    public Label? label;
    public GameObject message = null!;
    public string function = "";
    public Key keycode1;
    public Key keycode2;
    public int index;

    protected override void Awake()
    {
        if (label is not null) label.gradientTop = normalColor;
    }

    // Update runs only while the key's panel is shown, so hidden panels never react.
    protected override void Update()
    {
        if (Input.GetKeyDown(keycode1) || Input.GetKeyDown(keycode2)) OnButtonClick();
    }

    public void OnButtonClick() => runtime.SendMessage(message, function, this, true);

    public void HighLight(bool state)
    {
        if (label is not null) label.gradientTop = state ? lightColor : normalColor;
    }
}
