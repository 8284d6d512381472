using System.Collections.Concurrent;

namespace Ninefold.Host;

/// <summary>
/// Read-only texts shipped with the app. The resource N is the file Resources/N.json, as authors
/// write them, or the text N names in its folder's pack, Resources/FOLDER.pack, as the player's
/// build ships them (<see cref="ResourcePack"/>): "NormalLevel/Normal-00041" is the text
/// "Normal-00041" of NormalLevel.pack. Where a folder's pack opens, it alone answers for the folder.
/// </summary>
public sealed class TextResources
{
    private readonly string root;
    // Opened on the first name asked of each folder and kept while the process runs; safe on any thread.
    private readonly ConcurrentDictionary<string, Lazy<ResourcePack?>> packs = new(StringComparer.Ordinal);

    public TextResources(string assetsFolder) => root = Path.Combine(assetsFolder, "Resources");

    private TextResources(DirectoryInfo resources) => root = resources.FullName;

    /// <summary>The resources of <paramref name="resourcesFolder"/> itself, the folder that holds the records or the packs.</summary>
    public static TextResources InFolder(string resourcesFolder) => new(new DirectoryInfo(resourcesFolder));

    public string Folder => root;

    /// <summary>
    /// The text of resource <paramref name="name"/>, or none when it does not exist, is not a
    /// regular file of at most 1 MB, or its pack cannot give it whole and unchanged.
    /// </summary>
    public string? Load(string name)
    {
        try
        {
            return Read(name);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return null;
        }
    }

    /// <summary>As <see cref="Load"/>, but a record file that cannot be read is an error, not none.</summary>
    public string? Read(string name)
    {
        if (!IsSafeName(name)) return null;
        var slash = name.IndexOf('/');
        if (slash > 0 && PackOf(name[..slash]) is { } pack) return pack.Read(name[(slash + 1)..]);
        return StoredFile.ReadTextBounded(Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar) + ResourcePack.RecordExtension));
    }

    /// <summary>Writes the shipped form of every folder of <paramref name="resourcesFolder"/> into <paramref name="output"/>: FOLDER.pack for each, and the files that lie in no folder as they are.</summary>
    public static void Ship(string resourcesFolder, string output)
    {
        Directory.CreateDirectory(output);
        foreach (var folder in Directory.EnumerateDirectories(resourcesFolder).Order(StringComparer.Ordinal))
            ResourcePack.Write(folder, Path.Combine(output, Path.GetFileName(folder) + ResourcePack.Extension));
        foreach (var file in Directory.EnumerateFiles(resourcesFolder).Order(StringComparer.Ordinal))
            File.Copy(file, Path.Combine(output, Path.GetFileName(file)), overwrite: true);
    }

    private ResourcePack? PackOf(string folder) =>
        packs.GetOrAdd(folder, f => new Lazy<ResourcePack?>(() => ResourcePack.Open(Path.Combine(root, f + ResourcePack.Extension)))).Value;

    // Resource names are relative paths inside the resource folder; nothing may climb out of it.
    private static bool IsSafeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(part => part is "" or "." or "..");
}
