/*
 * Builds a bare screen for driving the puzzle generator by hand. Build creates one generator
 * around the maker that comes with the board, binds four buttons to its methods, gives it the
 * label for the current file name, and finally attaches it to the board object.
 */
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

    private const float BoardY = 90;
    private const float ButtonY = -350;
    private const float ButtonWidth = 176;
    private const float ButtonHeight = 76;
    private const float ButtonPitch = 190;
    private const float CaptionFont = 30;

    public static void Build(Runtime rt)
    {
        var (scene, _, _) = UiKit.SceneRoot(rt, Name, 800);

        UiKit.Caption(UiKit.Child(scene, "Title", 0, 490), null, 44, UiKit.Text, 760, 60).text = "Puzzle generator";

        var (board, maker) = BoardTemplates.AddBoard(scene, BoardY, null);
        // Created before the button table because the table's method groups bind to this very
        // instance, which is also the one added to the board below.
        var generator = new GeneratorControl { maker = maker };

        var buttons = UiKit.Child(scene, "Buttons", 0, ButtonY);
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
            // Centres the row on x = 0 for any number of controls. With four, the offsets are
            // -1.5, -0.5, 0.5 and 1.5 pitches, so x runs -285, -95, 95, 285, with 14 units between
            // buttons.
            var go = UiKit.Child(buttons, name, (i - (controls.Length - 1) / 2f) * ButtonPitch);
            var fill = i == 0 ? UiKit.Accent : UiKit.Surface;
            UiKit.Box(go, "rounded", ButtonWidth, ButtonHeight, fill);
            UiKit.Caption(UiKit.Child(go, "Label"), null, CaptionFont, UiKit.TextOn(fill), ButtonWidth - 12, ButtonHeight).text = caption;
            UiKit.TapArea(go, ButtonWidth, ButtonHeight, onClick);
        }

        generator.currentFilenameLabel = UiKit.Caption(UiKit.Child(scene, "CurrentFilename", 0, -450), null, 34, UiKit.TextDim, 760, 48);
        board.AddComponent(generator);
    }
}
