using System.Globalization;

namespace Ninefold.Host.Automation;

public enum ScriptVerb { Frames, Key, Click, Tap, Cell, Pause, Resume, Shot, Dump, Quit, Clipboard }

/// <summary>A board whose cells a script taps by row and column (`cell Y X`), wherever the scene lays them out.</summary>
public interface ICellBoard
{
    /// <summary>The cell at a row and column, both counted from 1 at the top left; none outside the board.</summary>
    GameObject? Cell(int row, int column);
}

/// <summary>One parsed line: a verb and what it needs (frames, keys, a path or file, a point in UI units, or a cell's column and row).</summary>
public sealed record ScriptCommand(int line, ScriptVerb verb, int frames = 0, string text = "", Key key = Key.None,
    IReadOnlyList<Key>? heldKeys = null, float x = 0, float y = 0);

/// <summary>A line of a script that cannot run; <see cref="line"/> counts from 1.</summary>
public sealed class ScriptException(int line, string message) : Exception(message)
{
    public int line { get; } = line;
}

/// <summary>An automation script, parsed whole before it runs so that a bad line stops it before the first frame.</summary>
public sealed class Script
{
    private Script(List<ScriptCommand> commands) => Commands = commands;

    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>The most frames one line may run: over nine hours of game time at 30 a second.</summary>
    public const int MaxFrames = 1_000_000;

    public static Script Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var content = lines[i];
            var hash = content.IndexOf('#');
            if (hash >= 0) content = content[..hash];
            var words = content.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0) commands.Add(ParseLine(i + 1, words));
        }
        return new Script(commands);
    }

    private static ScriptCommand ParseLine(int line, string[] words)
    {
        var verb = words[0].ToLowerInvariant();
        var args = words[1..];
        void Expect(int count, string usage)
        {
            if (args.Length != count) throw new ScriptException(line, $"usage: {usage}");
        }
        switch (verb)
        {
            case "frames":
                Expect(1, "frames N");
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    throw new ScriptException(line, $"not a frame count: {args[0]}");
                // Headless, frames are run one by one as fast as the CPU allows: a count in the billions would spin a core for days.
                if (n > MaxFrames) throw new ScriptException(line, $"frames {n} is more than the {MaxFrames} a line may run; split the wait");
                return new ScriptCommand(line, ScriptVerb.Frames, frames: n);
            case "key":
                Expect(1, "key NAME (or a chord such as Shift+Tab)");
                var names = args[0].Split('+');
                var keys = new List<Key>();
                foreach (var name in names)
                {
                    if (!Keys.TryParse(name, out var k)) throw new ScriptException(line, $"unknown key: {name}");
                    if (keys.Count < names.Length - 1 && Keys.ModifiersOf([k]) == KeyModifiers.None)
                        throw new ScriptException(line, $"only Shift and Ctrl are held in a chord, not {name}");
                    keys.Add(k);
                }
                return new ScriptCommand(line, ScriptVerb.Key, key: keys[^1], heldKeys: keys.GetRange(0, keys.Count - 1));
            case "click":
                Expect(1, "click PATH");
                return new ScriptCommand(line, ScriptVerb.Click, text: args[0]);
            case "tap":
                Expect(2, "tap X Y");
                if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y))
                    throw new ScriptException(line, $"not a point: {args[0]} {args[1]}");
                return new ScriptCommand(line, ScriptVerb.Tap, x: x, y: y);
            case "cell":
                Expect(2, "cell ROW COLUMN");
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var row)
                    || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var column)
                    || row < 1 || column < 1)
                    throw new ScriptException(line, $"not a cell: {args[0]} {args[1]} (rows and columns count from 1)");
                return new ScriptCommand(line, ScriptVerb.Cell, x: column, y: row);
            case "pause":
                Expect(0, "pause");
                return new ScriptCommand(line, ScriptVerb.Pause);
            case "resume":
                Expect(0, "resume");
                return new ScriptCommand(line, ScriptVerb.Resume);
            case "shot":
                Expect(1, "shot FILE.png");
                if (!args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ScriptException(line, "a screenshot file ends in .png");
                return new ScriptCommand(line, ScriptVerb.Shot, text: args[0]);
            case "dump":
                Expect(1, "dump FILE.json");
                return new ScriptCommand(line, ScriptVerb.Dump, text: args[0]);
            case "clipboard":
                // The rest of the line, words joined by one space: what a player would copy before pasting.
                return new ScriptCommand(line, ScriptVerb.Clipboard, text: string.Join(' ', args));
            case "quit":
                Expect(0, "quit");
                return new ScriptCommand(line, ScriptVerb.Quit);
            default:
                throw new ScriptException(line, $"unknown command: {words[0]}");
        }
    }
}

/// <summary>
/// Runs a script against a runtime through the same input path as a player: keys and taps are
/// injected into a frame's input, taps are hit-tested by the widgets. The run always ends with the
/// quit sequence of the window's close button, so quit notifications (and saves) happen.
/// </summary>
public static class ScriptRunner
{
    /// <summary>Runs the script; a line that fails at run time stops it with an <see cref="ScriptException"/>, after the quit sequence.</summary>
    public static void Run(Runtime rt, Script script)
    {
        try
        {
            foreach (var command in script.Commands)
            {
                if (rt.isQuitting || command.verb == ScriptVerb.Quit) break;
                Execute(rt, command);
            }
        }
        finally
        {
            if (!rt.isQuitting) rt.Tick(input => input.closeRequested = true);
        }
    }

    private static void Execute(Runtime rt, ScriptCommand command)
    {
        switch (command.verb)
        {
            case ScriptVerb.Frames:
                rt.RunFrames(command.frames);
                break;
            case ScriptVerb.Key:
                rt.Tick(input => input.PressKey(command.key, Keys.ModifiersOf(command.heldKeys ?? [])));
                break;
            case ScriptVerb.Click:
                var target = rt.Find(command.text);
                if (target is null || !target.activeInHierarchy)
                    throw new ScriptException(command.line, $"no visible object at {command.text}");
                TapCentre(rt, target);
                break;
            case ScriptVerb.Cell:
                var board = ShownBoard(rt) ?? throw new ScriptException(command.line, "no board is shown");
                var cell = board.Cell((int)command.y, (int)command.x);
                if (cell is null || !cell.activeInHierarchy)
                    throw new ScriptException(command.line, $"the board has no cell {command.y} {command.x}");
                TapCentre(rt, cell);
                break;
            case ScriptVerb.Tap:
                var point = Widgets.UiToScreen(rt, command.x, command.y);
                if (point.X < 0 || point.Y < 0 || point.X > rt.Display.screenWidth || point.Y > rt.Display.screenHeight)
                    throw new ScriptException(command.line, $"tap {command.x} {command.y} lies outside the window");
                rt.Tick(input => input.AddTap(new Tap(point.X, point.Y)));
                break;
            case ScriptVerb.Pause:
                rt.SetPaused(true);
                break;
            case ScriptVerb.Resume:
                rt.SetPaused(false);
                break;
            case ScriptVerb.Shot:
                WriteOutput(command, () => rt.Backend.SaveScreenshot(command.text));
                break;
            case ScriptVerb.Dump:
                WriteOutput(command, () => AtomicFile.WriteAllText(command.text, SceneDump.ToJson(rt)));
                break;
            case ScriptVerb.Clipboard:
                rt.Backend.ClipboardText = command.text;
                break;
        }
    }

    private static void TapCentre(Runtime rt, GameObject target)
    {
        var centre = Widgets.ToScreen(rt, target, out _);
        rt.Tick(input => input.AddTap(new Tap(centre.X, centre.Y)));
    }

    private static ICellBoard? ShownBoard(Runtime rt) =>
        rt.Roots.SelectMany(root => root.SelfAndDescendants()).Where(go => go.activeInHierarchy)
            .SelectMany(go => go.Components).OfType<ICellBoard>().FirstOrDefault();

    // Outputs go through AtomicFile, which replaces only regular files (never /dev/null run as root).
    private static void WriteOutput(ScriptCommand command, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            throw new ScriptException(command.line, $"cannot write {command.text}: {e.Message}");
        }
    }
}
