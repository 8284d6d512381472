using System.Diagnostics;

namespace Ninefold.WindowTests;

/// <summary>What one run of the game left behind: its exit status, its error output and its folder.</summary>
internal sealed record GameRun(int exitCode, string errors, string folder)
{
    public string PathOf(string name) => Path.Combine(folder, name);

    public Png Shot(string name) => Png.Load(PathOf(name));
}

/// <summary>
/// Starts the game as a child process (Raylib opens one window per process) in a real window,
/// under xvfb-run when this machine has no display. A missing display and no xvfb-run is a failure,
/// never a skip: these tests exist to prove the window works.
/// </summary>
internal static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Runs one script. A given <paramref name="folder"/> is reused, so a second run is the game
    /// started again on the first one's data; <paramref name="assets"/> replaces the shipped assets;
    /// <paramref name="options"/> are further command-line options.
    /// </summary>
    public static GameRun Run(string script, string scene = "TestPattern", bool headless = false, string? folder = null,
        string? assets = null, params string[] options) =>
        Launch(script, scene, headless, folder, assets, options, display: null, alongside: null, frameLog: false);

    /// <summary>
    /// Runs a script in a window on <paramref name="display"/> and meanwhile calls
    /// <paramref name="alongside"/> with the run's folder; it drives the window from outside (real
    /// input events). With <paramref name="frameLog"/> the back end logs each frame's start and each
    /// drawn frame to the errors (<see cref="FrameLog"/> reads them). <paramref name="environment"/>
    /// sets variables (a value) or removes them (none).
    /// </summary>
    public static GameRun RunAlongside(string script, string display, Action<string> alongside, string scene = "TestPattern",
        bool frameLog = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-window-").FullName;
        return Launch(script, scene, headless: false, folder, assets: null, [], display, () => alongside(folder), frameLog, environment);
    }

    private static GameRun Launch(string script, string scene, bool headless, string? folder, string? assets, string[] options,
        string? display, Action? alongside, bool frameLog, IReadOnlyDictionary<string, string?>? variables = null)
    {
        folder ??= Directory.CreateTempSubdirectory("ninefold-window-").FullName;
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.Replace("{dir}", folder, StringComparison.Ordinal));

        var args = new List<string> { "--scene", scene, "--script", scriptPath, "--data-dir", Path.Combine(folder, "data") };
        args.AddRange(options);
        if (headless) args.Add("--headless");
        var environment = variables is null ? new Dictionary<string, string?>() : new Dictionary<string, string?>(variables);
        if (assets is not null) environment["NINEFOLD_ASSETS"] = assets;
        if (display is not null) environment["DISPLAY"] = display;
        if (frameLog) environment["NINEFOLD_FRAME_LOG"] = "1";
        var underXvfb = !headless && display is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        return Execute(args, environment, folder, underXvfb, alongside);
    }

    /// <summary>
    /// Runs the game with exactly these arguments in <paramref name="folder"/>, with variables of the
    /// environment set (a value) or removed (none); no xvfb-run, so a missing display stays missing.
    /// </summary>
    public static GameRun Command(IEnumerable<string> arguments, string folder, IReadOnlyDictionary<string, string?>? environment = null) =>
        Execute(arguments.ToList(), environment ?? new Dictionary<string, string?>(), folder, underXvfb: false, alongside: null);

    private static GameRun Execute(List<string> arguments, IReadOnlyDictionary<string, string?> environment, string folder, bool underXvfb, Action? alongside)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var args = new List<string> { dotnet, Path.Combine(AppContext.BaseDirectory, "ninefold.dll") };
        args.AddRange(arguments);
        if (underXvfb) args.InsertRange(0, ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]);

        var start = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = folder };
        foreach (var a in args.Skip(1)) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {args[0]}");
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        try
        {
            alongside?.Invoke();
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            throw;
        }
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {Limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return new GameRun(process.ExitCode, errors.Result + output.Result, folder);
    }
}
