using Ninefold.Host;
using GeneratorControl = Ninefold.Generator.Generator;

namespace Ninefold.Scenes;

/// <summary>
/// The authors' generator scene: the board (its builder and the generator share one object, so
/// the builder's "AddElement" messages reach the generator), four controls and the record label.
/// </summary>
public static class GeneratorScene
{
    public const string Name = "Generator";

    private static readonly Color Background = new(0.075f, 0.08f, 0.1f, 1);
    private static readonly Color Accent = new(0.26f, 0.47f, 0.9f, 1);
    private static readonly Color ButtonColor = new(0.17f, 0.19f, 0.24f, 1);
    private static readonly Color TextColor = new(0.93f, 0.94f, 0.96f, 1);
    private static readonly Color QuietText = new(0.62f, 0.66f, 0.72f, 1);

    private const float BoardY = 90;
    private const float ButtonY = -350;
    private const float ButtonWidth = 176;
    private const float ButtonHeight = 76;
    private const float ButtonPitch = 190;

    public static void Build(Runtime rt)
    {
        var root = new GameObject(rt, Name);
        root.AddComponent<UIRoot>().manualWidth = 800;
        new GameObject(rt, "Camera", root).AddComponent<Camera>().backgroundColor = Background;

        AddLabel(root, "Title", 490, "Puzzle generator", 44, TextColor);

        var board = new GameObject(rt, "Board", root) { localPosition = VectorExtensions.XY(0, BoardY) };
        var backing = new GameObject(rt, "Backing", board).AddComponent<Sprite>();
        backing.width = BoardTemplates.BackingSize;
        backing.height = BoardTemplates.BackingSize;
        backing.color = BoardTemplates.BackingColor;
        var generator = new GeneratorControl { maker = BoardTemplates.AddBuilder(board, null) };

        var buttons = new GameObject(rt, "Buttons", root) { localPosition = VectorExtensions.XY(0, ButtonY) };
        (string name, string caption, Action onClick)[] controls =
        [
            ("GenerateButton", "Generate", generator.GenerateMap),
            ("BatchButton", "Batch", generator.StartGenerateSequene),
            ("LoadButton", "Load next", generator.LoadMap),
            ("SwitchButton", "Switch view", generator.SwitchDisplay),
        ];
        for (var i = 0; i < controls.Length; i++)
        {
            var (name, caption, onClick) = controls[i];
            AddButton(buttons, name, (i - (controls.Length - 1) / 2f) * ButtonPitch, caption, onClick, i == 0 ? Accent : ButtonColor);
        }

        generator.currentFilenameLabel = AddLabel(root, "CurrentFilename", -450, "", 34, QuietText);
        board.AddComponent(generator);
    }

    private static Label AddLabel(GameObject parent, string name, float y, string text, float size, Color color)
    {
        var label = new GameObject(parent.runtime, name, parent) { localPosition = VectorExtensions.XY(0, y) }.AddComponent<Label>();
        label.text = text;
        label.width = 760;
        label.height = size * 1.4f;
        label.fontSize = size;
        label.color = color;
        return label;
    }

    private static void AddButton(GameObject parent, string name, float x, string caption, Action onClick, Color color)
    {
        var go = new GameObject(parent.runtime, name, parent) { localPosition = VectorExtensions.XY(x, 0) };
        var sprite = go.AddComponent<Sprite>();
        sprite.spriteName = "rounded";
        sprite.width = ButtonWidth;
        sprite.height = ButtonHeight;
        sprite.color = color;
        var button = go.AddComponent<Button>();
        button.width = ButtonWidth;
        button.height = ButtonHeight;
        button.onClick = onClick;
        var label = new GameObject(parent.runtime, "Caption", go).AddComponent<Label>();
        label.text = caption;
        label.width = ButtonWidth - 12;
        label.height = ButtonHeight;
        label.fontSize = 30;
        label.color = TextColor;
    }
}
