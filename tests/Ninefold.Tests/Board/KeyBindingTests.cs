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
        Assert.Equal(GameScene.Bindings(withCandidates).Count + MainMenuScene.Bindings.Count, keys);
    }

    public sealed class Receiver : Component
    {
        public readonly List<int> pressed = [];

        public void Go(KeyControl key) => pressed.Add(key.index);
    }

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
        Assert.NotNull(scene.Find("Panel/Hidden")?.GetComponent<KeyControl>());

        host.Runtime.Press(Key.A);
        host.Runtime.Press(Key.B);        // without Control: not the hidden key
        scene.Find("Panel/Hidden")!.GetComponent<KeyControl>()!.OnButtonClick();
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
        var thrown = Assert.Throws(fault, () => KeyBinding.Apply(scene, [new(name, target, handler)]));
        Assert.Contains(message, thrown.Message, StringComparison.Ordinal);
    }
}
