using Ninefold.Host;

namespace Ninefold.Tests;

/// <summary>A headless runtime over a fresh temporary data folder, removed afterwards.</summary>
public sealed class TestRuntime : IDisposable
{
    /// <param name="dataFrom">A folder whose files the data folder starts with: what an earlier run left.</param>
    public TestRuntime(int width = 600, int height = 800, string? assetsFolder = null, IRandomSource? random = null, string? dataFrom = null)
    {
        DataFolder = Directory.CreateTempSubdirectory("ninefold-test-").FullName;
        if (dataFrom is not null)
            foreach (var file in Directory.EnumerateFiles(dataFrom)) File.Copy(file, Path.Combine(DataFolder, Path.GetFileName(file)));
        Backend = new HeadlessBackend(width, height);
        Runtime = new Runtime(Backend, new RuntimeOptions
        {
            dataFolder = DataFolder,
            assetsFolder = assetsFolder ?? RepoAssets,
            echoLog = false,
            random = random,
        });
    }

    public static string RepoAssets { get; } = Ninefold.Host.DataFolder.FindAssets();

    /// <summary>The shipped localisation table, for tests of texts that need no runtime.</summary>
    public static Localization RepoTable { get; } = Localization.FromFile(Path.Combine(RepoAssets, "Localization.csv"), null);

    /// <summary>The shipped texts of one language, key by key.</summary>
    public static Func<string, string> TextIn(string language) => key => RepoTable.Get(key, language);

    public string DataFolder { get; }
    public HeadlessBackend Backend { get; }
    public Runtime Runtime { get; }
    public RecordStore Records => Runtime.Records;

    /// <summary>The preferences as prefs.json holds them now, read afresh.</summary>
    public Prefs StoredPrefs() => new(DataFolder, null);

    public string PrefsFile => Path.Combine(DataFolder, Prefs.FileName);

    public void Frames(int n) => Runtime.Frames(n);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}
