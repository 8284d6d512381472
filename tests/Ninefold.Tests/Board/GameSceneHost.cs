using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

/// <summary>
/// The game scene over a temporary assets folder holding fixture puzzle records, driven through
/// the real input path: taps at the centre of an object, keys going down in a frame.
/// </summary>
public sealed class GameSceneHost : IDisposable
{
    public const string Solution =
        "123456789" + "456789123" + "789123456" + "234567891" + "567891234" + "891234567" + "345678912" + "678912345" + "912345678";

    /// <summary>The open cells of the usual fixture level: (0,0)=1, (1,0)=2, (1,1)=5, (4,4)=9, (8,8)=8 in the solution.</summary>
    public static readonly int[] FiveOpen = [0, 1, 10, 40, 80];

    private readonly string assets;

    public GameSceneHost(int width = 600, int height = 800, IRandomSource? random = null, string? dataFrom = null)
    {
        assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;
        File.Copy(Path.Combine(TestRuntime.RepoAssets, "Localization.csv"), Path.Combine(assets, "Localization.csv"));
        host = new TestRuntime(width, height, assets, random, dataFrom);
        GameScenes.RegisterAll(host.Runtime);
        GameState.Open(host.Runtime);
    }

    public readonly TestRuntime host;
    public Runtime Runtime => host.Runtime;
    public GameState State => GameState.share;
    public BoardControl Control => Runtime.Find(GameScene.Name)!.GetComponent<BoardControl>()!;
    public string DataFile(string name) => Path.Combine(host.DataFolder, name);

    /// <summary>The solution with the cells at <paramref name="empty"/> (flat indices) left open.</summary>
    public static string Givens(params int[] empty)
    {
        var chars = Solution.ToCharArray();
        foreach (var i in empty) chars[i] = '0';
        return new string(chars);
    }

    public static string Rows(string flat) =>
        "[" + string.Join(",", Enumerable.Range(0, 9).Select(y => "\"" + flat[(y * 9)..(y * 9 + 9)] + "\"")) + "]";

    /// <summary>Ships a puzzle record as the resource NAME (e.g. StarterLevel/Starter-00000).</summary>
    public void AddPuzzle(string name, string givens, string solution = Solution)
    {
        var file = Path.Combine(assets, "Resources", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"type\":0,\"solution\":" + Rows(solution) + ",\"gameData\":" + Rows(givens) + "}");
    }

    public void WriteDataFile(string name, string text) => File.WriteAllText(DataFile(name), text);

    /// <summary>Loads the scene and runs its first frame, in which the controller starts.</summary>
    public void Open(int difficulty = 0, int level = 0, bool resume = false)
    {
        State.difficultType = difficulty;
        State.currentLevel = level;
        State.isResume = resume;
        Runtime.LoadSceneNow(GameScene.Name);
        Frames(1);
    }

    public void Frames(int n) => host.Frames(n);

    public GameObject Find(string path) => Runtime.Find(GameScene.Name + "/" + path) ?? throw new InvalidOperationException("no " + path);

    public bool Shown(string path) => Runtime.Find(GameScene.Name + "/" + path)?.activeInHierarchy ?? false;

    public SmallSquare Cell(int x, int y) => Control.groupsImage[y, x];

    public void Tap(GameObject target) => Runtime.Tap(target);

    public void Tap(int x, int y) => Tap(Cell(x, y).gameObject);

    public void Click(string path) => Tap(Find(path));

    public void Press(params Key[] keys) => Runtime.Press(keys);

    /// <summary>A key with Control (and Shift) held: Ctrl+Z, Ctrl+Shift+Z.</summary>
    public void WithControl(Key key, bool shift = false) =>
        Runtime.Tick(input => input.PressKey(key, KeyModifiers.Control | (shift ? KeyModifiers.Shift : 0)));

    /// <summary>Presses and lets the panel transitions that follow play out.</summary>
    public void PressAndSettle(Key key)
    {
        Press(key);
        Frames(16);
    }

    public void ClickAndSettle(string path)
    {
        Click(path);
        Frames(16);
    }

    public string ModeText => Find("keyMenu/ModeKey/ModeText").GetComponent<Label>()!.text;

    public int[] LitKeys() =>
        Enumerable.Range(1, 9).Where(d => Find("keyMenu/Digit" + d + "/Label").GetComponent<Label>()!.gradientTop == KeyControl.lightColor).ToArray();

    public int[] ShownNotes(int x, int y)
    {
        var cell = Cell(x, y);
        return Enumerable.Range(0, 9).Where(i => cell.noteNumber[i].activeInHierarchy).Select(i => i + 1).ToArray();
    }

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(assets, recursive: true); }
        catch (IOException) { }
    }
}
