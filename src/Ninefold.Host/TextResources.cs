namespace Ninefold.Host;

/// <summary>Read-only texts shipped with the app: the resource N is Assets/Resources/N.json.</summary>
public sealed class TextResources
{
    private readonly string root;

    public TextResources(string assetsFolder) => root = Path.Combine(assetsFolder, "Resources");

    public string Folder => root;

    /// <summary>The text of resource <paramref name="name"/>, or none when it does not exist or is not a regular file of at most 1 MB.</summary>
    public string? Load(string name)
    {
        if (!IsSafeName(name)) return null;
        var file = Path.Combine(root, name.Replace('/', Path.DirectorySeparatorChar) + ".json");
        try
        {
            return StoredFile.ReadTextBounded(file);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return null;
        }
    }

    // Resource names are relative paths inside the resource folder; nothing may climb out of it.
    private static bool IsSafeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(part => part is "" or "." or "..");
}
