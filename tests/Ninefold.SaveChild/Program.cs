using Ninefold.Data;
using Ninefold.Host;
using Ninefold.SaveChild;

// Saves every kind of record through the game's own code, alternating two contents, until killed.
// Usage: dotnet Ninefold.SaveChild.dll DATA_FOLDER ASSETS_FOLDER [crash]
// With "crash" it instead dies of an exception thrown on a worker thread, which no code catches.
using var runtime = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = args[0], assetsFolder = args[1], echoLog = false });
if (args is [_, _, "crash"])
{
    var worker = new Thread(() => throw new InvalidOperationException(SaveVersions.CrashMessage));
    worker.Start();
    worker.Join();
}
var state = GameState.Open(runtime);
state.difficultType = 0;
var resume = new GameTmpData { yourData = new int[81], yourNotes = new int[81] };
for (var round = 0; ; round++)
{
    var version = round % 2;
    runtime.Prefs.DeleteAll();
    foreach (var (key, value) in SaveVersions.Prefs(version)) runtime.Prefs.SetInt(key, value);
    runtime.Prefs.Save();
    state.currentLevel = SaveVersions.Level(version);
    resume.SaveData(runtime.Records, new Ninefold.Board.BoardModel(SaveVersions.Board(runtime.Records, version)), state);
    LevelState.Save(runtime.Records, SaveVersions.Progress(version), SaveVersions.ProgressFile);
    SaveVersions.Started(runtime.Records, version).Save(runtime.Records);
    if (round == 0)
    {
        Console.Out.WriteLine(SaveVersions.ReadyLine);
        Console.Out.Flush();
    }
}
