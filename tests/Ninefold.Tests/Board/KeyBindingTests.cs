/*
 * Checks that the keyboard tables of the scenes fit the objects and handlers they name, and that
 * the keys card tells the player about all of them. The first class builds each registered scene
 * and looks at its key controls, then applies small tables to a scene made by hand to see both
 * working and failing bindings. The second class opens the game scene, expands the text of the
 * card's rows into single chords and compares them with the chords of the same tables. A key added
 * to a table therefore needs a row on the card too.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

public class KeyBindingTests
{
    // Building a scene binds every key of its table: a miswired binding throws here, not at the first press.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryKeyOfEverySceneIsBoundWhenTheSceneIsBuilt(bool withCandidates)
    {
        using var host = new TestRuntime();
        GameScenes.RegisterAll(host.Runtime);
        GameState.Open(host.Runtime);
        // Set before the scenes are built, because the game scene's table depends on this
        // preference.
        host.Runtime.Prefs.SetInt(PrefKeys.HelpCandidates, withCandidates ? 1 : 0);
        var keys = 0;
        foreach (var (name, _) in GameScenes.All)
        {
            host.Runtime.LoadSceneNow(name);
            host.Frames(1);
            var controls = host.Runtime.Find(name)!.SelfAndDescendants().SelectMany(go => go.Components).OfType<KeyControl>().ToArray();
            Assert.All(controls, k => Assert.True(k.IsBound, k.gameObject.path));
            keys += controls.Length;
        }
        // The sum ties the controls found to the two tables: a key without a row, or a row without
        // a key, changes one side. A further scene with keys of its own needs its table added
        // here.
        Assert.Equal(GameScene.Bindings(withCandidates).Count + MainMenuScene.Bindings.Count, keys);
    }

    /// <summary>
    /// Stands for a scene's own component: it notes the index of each key that reaches it, in
    /// order, so a test can see which row fired. Handlers are looked up by name, here Go.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<int> pressed = [];

        public void Go(KeyControl key) => pressed.Add(key.index);
    }

    /// <summary>
    /// Builds Scene/Panel/Button with the receiver on the panel. The button has no binding until a
    /// table is applied.
    /// </summary>
    private static (GameObject scene, Receiver receiver) Fixture(Runtime rt)
    {
        var scene = new GameObject(rt, "Scene");
        var panel = UiKit.Child(scene, "Panel");
        var receiver = panel.AddComponent<Receiver>();
        UiKit.KeyButton(panel, "Button", 0, 0, 100, 100, UiKit.Surface, null);
        return (scene, receiver);
    }

    [Fact]
    public void TheTableGivesKeysAndHandlersAndMakesTheKeyboardOnlyKeys()
    {
        using var host = new TestRuntime();
        var (scene, receiver) = Fixture(host.Runtime);
        KeyBinding.Apply(scene,
        [
            new("Panel/Button", "Panel", nameof(Receiver.Go), Key.A) { Index = 1 },
            new("Panel/Hidden", "Panel", nameof(Receiver.Go), Key.B) { Index = 2, Control = true },
        ]);
        // The fixture makes no such object, so finding it shows that applying the table created
        // it. Only the last part of a path is created: in the failing cases below, Missing/Key is
        // refused because its parent does not exist.
        var hidden = scene.Find("Panel/Hidden")?.GetComponent<KeyControl>();
        Assert.NotNull(hidden);
        // The key names its target and handler as its row does.
        Assert.Equal((scene.Find("Panel"), nameof(Receiver.Go)), (hidden.message, hidden.function));

        host.Runtime.Press(Key.A);
        host.Runtime.Press(Key.B);        // without Control: not the hidden key
        scene.Find("Panel/Hidden")!.GetComponent<KeyControl>()!.OnButtonClick();
        // The 2 comes from the direct click alone; had B fired without Control, the list would be
        // 1, 2, 2.
        Assert.Equal([1, 2], receiver.pressed);
    }

    [Theory]
    [InlineData("Panel/Button", "Panel", "NoSuchHandler", typeof(MissingMethodException), "NoSuchHandler")]
    [InlineData("Panel/Button", "Nowhere", "Go", typeof(InvalidOperationException), "no object Nowhere")]
    [InlineData("Missing/Key", "Panel", "Go", typeof(InvalidOperationException), "no object Missing")]
    [InlineData("Panel/Other", "Panel", "Go", typeof(InvalidOperationException), "Panel/Button has no key binding")]
    public void AMiswiredTableFailsWhenTheSceneIsBuilt(string name, string target, string handler, Type fault, string message)
    {
        using var host = new TestRuntime();
        var (scene, _) = Fixture(host.Runtime);
        // The table has a single row, so in the Panel/Other case the fixture's own button is left
        // unbound, and that is the fault reported.
        var thrown = Assert.Throws(fault, () => KeyBinding.Apply(scene, [new(name, target, handler)]));
        Assert.Contains(message, thrown.Message, StringComparison.Ordinal);
    }
}

public class KeysCardTests
{
    // The chords a row of the card names: "1 – 9" stands for each digit between, "Ctrl+1 – 9" for
    // Ctrl with each; arrows stand apart by spaces.
    private static IEnumerable<string> Named(string keys) => keys.Split(", ").SelectMany(part => part.Contains('↑') ? part.Split(' ') :
        part.Split(" – ") is [var from, var to] && to.Length == 1
            ? Enumerable.Range(from[^1], to[0] - from[^1] + 1).Select(c => from[..^1] + (char)c)
            : [part]);

    [Fact]
    public void Every_bound_key_is_on_the_card_each_row_says_what_it_does_in_every_language()
    {
        using var host = new TestRuntime();
        GameScenes.RegisterAll(host.Runtime);
        GameState.Open(host.Runtime);
        host.Runtime.LoadSceneNow(GameScene.Name);
        host.Frames(1);
        // The card is read straight from the scene tree without being opened. Its labels are
        // numbered in the order of the rows: Keys0 and Does0 belong to the first one.
        var card = host.Runtime.Find(GameScene.Name + "/helpMenu")!;
        var rows = Enumerable.Range(0, HelpKeys.Rows.Count).Select(i =>
            (keys: card.Find("Keys" + i)!.GetComponent<Label>()!.text, does: card.Find("Does" + i)!.GetComponent<Label>()!)).ToList();
        // Ctrl+1 – 9 is split at the dash into Ctrl+1 and 9; the last character of the first half
        // starts the range and the rest is the prefix, which gives Ctrl+1 to Ctrl+9. Parts without
        // a range, such as Ctrl+Y, stay whole.
        var shown = rows.SelectMany(r => Named(r.keys)).ToHashSet();

        foreach (var binding in GameScene.Bindings(withCandidates: true).Concat(MainMenuScene.Bindings))
            foreach (var chord in binding.Chords())
                Assert.True(shown.Contains(chord), $"{chord} ({binding.Name}) is not on the keys card");
        Assert.Contains(rows, r => r.keys == "Ctrl+Shift+Z, Ctrl+Y");
        Assert.Contains(rows, r => r.keys == "1 – 9");
        Assert.Contains(rows, r => r.keys == "Ctrl+1 – 9, Shift+1 – 9");
        Assert.Contains(rows, r => r.keys == "↑ → ↓ ←");
        Assert.Equal(rows.Count, rows.Select(r => r.keys).Distinct().Count());
        // A lookup that hands back the action key unchanged counts as a missing text.
        foreach (var language in GameLanguage.LocalizationNames)
            Assert.All(HelpKeys.Rows, row => Assert.NotEqual(row.action, TestRuntime.RepoTable.Get(row.action, language)));
    }
}
