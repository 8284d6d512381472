namespace Ninefold.Data;

/// <summary>
/// One difficulty: its type number, its word and its level count. The word names the puzzle
/// resources, the progress file and the completed-count preference, so they all come from here.
/// </summary>
public sealed class Difficulty
{
    public static readonly Difficulty Starter = new(0, "Starter", 160);
    public static readonly Difficulty Normal = new(1, "Normal", 10000);
    public static readonly Difficulty Master = new(2, "Master", 4000);

    /// <summary>Every difficulty, indexed by its type.</summary>
    public static readonly IReadOnlyList<Difficulty> All = [Starter, Normal, Master];

    private Difficulty(int type, string word, int levelCount)
    {
        this.type = type;
        this.word = word;
        this.levelCount = levelCount;
    }

    public int type { get; }

    /// <summary>"Starter", "Normal" or "Master".</summary>
    public string word { get; }

    public int levelCount { get; }

    /// <summary>The localisation key of the difficulty's name: "k_normal".</summary>
    public string nameKey => "k_" + word.ToLowerInvariant();

    /// <summary>The resource folder of the puzzle records: "NormalLevel".</summary>
    public string resourceFolder => word + "Level";

    /// <summary>The progress record in the document folder: "NormalSave".</summary>
    public string saveFile => word + "Save";

    /// <summary>The preference that holds the number of finished levels: "NormalCompleted".</summary>
    public string completedKey => word + "Completed";

    /// <summary>The puzzle record of a level: "NormalLevel/Normal-00041".</summary>
    public string ResourceName(int level) =>
        resourceFolder + "/" + word + string.Format(System.Globalization.CultureInfo.InvariantCulture, "-{0:00000}", level);

    /// <summary>The difficulty of a type; any type that is not 1 or 2 reads as Starter.</summary>
    public static Difficulty Of(int type) => type is > 0 and < 3 ? All[type] : Starter;

    /// <summary>The difficulty of exactly this type, or none.</summary>
    public static Difficulty? Find(int type) => type is >= 0 and < 3 ? All[type] : null;
}
