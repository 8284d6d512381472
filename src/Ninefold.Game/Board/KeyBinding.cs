using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// One key of a scene's table: the object that carries it (a path under the scene), the object
/// whose component handles it ("" is the scene itself), the handler's name, and the keyboard keys
/// that press it besides a tap or Enter while it has the focus.
/// </summary>
public sealed record KeyBinding(string Name, string Target, string Handler, Key Key1 = Key.None, Key Key2 = Key.None)
{
    /// <summary>The modifiers the keys count with, exactly: Ctrl+Z is not Z, Ctrl+Shift+Z is not Ctrl+Z, Shift+5 is not 5.</summary>
    public bool Control { get; init; }
    public bool Shift { get; init; }

    /// <summary>Handed to the handler on the key (the digit of a digit key, the direction of an arrow).</summary>
    public int Index { get; init; }

    /// <summary>
    /// The localisation key of what the keys do, as the keys card says it; bindings that say the
    /// same share one row. None for a key whose chords another row already shows (Back with Escape).
    /// </summary>
    public string? Help { get; init; }

    /// <summary>The keyboard chords that press the key, as the keys card writes them ("Ctrl+Shift+Z", "5", "Esc").</summary>
    public IEnumerable<string> Chords()
    {
        var modifiers = (Control ? "Ctrl+" : "") + (Shift ? "Shift+" : "");
        foreach (var key in (Key[])[Key1, Key2])
            if (key != Key.None) yield return modifiers + KeyText(key);
    }

    private static string KeyText(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => ((char)('0' + (key - Key.Keypad0))).ToString(),
        Key.Escape => "Esc",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => key.ToString(),
    };

    /// <summary>
    /// Wires the table into a built scene. An object of the table that the layout did not make is a
    /// keyboard-only key, made here under its parent. A missing parent, target or handler, and a key
    /// of the scene that the table leaves out, throw here, when the scene is built.
    /// </summary>
    public static void Apply(GameObject scene, IEnumerable<KeyBinding> table)
    {
        var bound = new HashSet<KeyControl>();
        foreach (var binding in table)
        {
            var key = binding.KeyOn(scene);
            key.keycode1 = binding.Key1;
            key.keycode2 = binding.Key2;
            key.withControl = binding.Control;
            key.withShift = binding.Shift;
            key.index = binding.Index;
            key.Bind(Require(scene, binding.Target, binding), binding.Handler);
            if (!bound.Add(key)) throw new InvalidOperationException($"{key.gameObject.path} is bound twice");
        }
        var unbound = scene.SelfAndDescendants().SelectMany(go => go.Components).OfType<KeyControl>()
            .FirstOrDefault(k => !bound.Contains(k));
        if (unbound is not null) throw new InvalidOperationException($"{unbound.gameObject.path} has no key binding");
    }

    private KeyControl KeyOn(GameObject scene)
    {
        if (scene.Find(Name) is { } go) return go.GetComponent<KeyControl>() ?? go.AddComponent<KeyControl>();
        var slash = Name.LastIndexOf('/');
        var parent = Require(scene, slash < 0 ? "" : Name[..slash], this);
        return new GameObject(scene.runtime, Name[(slash + 1)..], parent).AddComponent<KeyControl>();
    }

    private static GameObject Require(GameObject scene, string path, KeyBinding binding) =>
        scene.Find(path) ?? throw new InvalidOperationException($"key {binding.Name}: {scene.name} has no object {path}");
}
