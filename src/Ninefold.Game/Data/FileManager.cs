using System.Globalization;
using System.Text;
using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>
/// Stores records as their compact JSON text in the document folder, and reads shipped text
/// resources. Every write goes through a temporary file and a rename, so an interrupted save
/// leaves the old record whole.
/// </summary>
public static class FileManager
{
    private const string AuthorResourceFolder = "Assets/Resources/";

    /// <summary>The path of <paramref name="file"/> in the store's data folder.</summary>
    public static string DocumentPath(RecordStore store, string file) =>
        AddPath(store.DataFolder ?? throw new InvalidOperationException("no data folder"), file);

    public static string AddPath(string parentFolder, string file) => Path.Combine(parentFolder, file);

    public static bool isFileExit(string fullpath) => File.Exists(fullpath);

    public static void Save<T>(T obj, string path, bool isEncode) => AtomicFile.WriteAllBytes(path, Encode(obj, isEncode));

    /// <summary>The bytes of the stored record: its JSON text in UTF-8, in hexadecimal when <paramref name="isEncode"/>.</summary>
    public static byte[] Encode<T>(T obj, bool isEncode)
    {
        if (!isEncode) return Json.SerializeToUtf8(obj);
        return Encoding.UTF8.GetBytes(ConvertTextToHex(Json.Serialize(obj)));
    }

    /// <summary>The record at <paramref name="path"/>; only a regular file of at most 1 MB is read.</summary>
    public static T Load<T>(string path, bool isEncode)
    {
        var text = StoredFile.ReadTextBounded(path) ?? throw new FileNotFoundException("no record", path);
        if (isEncode) text = ConverHexToText(text);
        return Json.Deserialize<T>(text);
    }

    public static T? LoadResources<T>(TextResources resources, string filename, bool isEncode) where T : class
    {
        var text = resources.Load(filename);
        if (text is null) return null;
        if (isEncode) text = ConverHexToText(text);
        return Json.Deserialize<T>(text);
    }

    /// <summary>Author side: the file that becomes resource <paramref name="filename"/> when the game is packaged.</summary>
    public static void SaveResources<T>(T obj, string filename, bool isEncode) =>
        Save(obj, ResourcePath(filename), isEncode);

    /// <summary>Author side: the path, from the working folder, of resource <paramref name="filename"/>.</summary>
    public static string ResourcePath(string filename) => AuthorResourceFolder + filename + ".json";

    internal static string ConvertTextToHex(string text)
    {
        var result = new StringBuilder(text.Length * 2);
        foreach (var unit in text) result.Append(((int)unit).ToString("X2", CultureInfo.InvariantCulture));
        return result.ToString();
    }

    internal static string ConverHexToText(string hex)
    {
        var bytes = new byte[hex.Length / 2];
        for (var k = 0; k < bytes.Length; k++)
            bytes[k] = byte.Parse(hex.AsSpan(2 * k, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return Encoding.ASCII.GetString(bytes);
    }
}
