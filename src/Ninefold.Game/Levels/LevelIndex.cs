using System.Text.Json;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>
/// The hardest technique of every level of one tier, in level order, as the grader found it
/// when the pack was built: resource "LevelIndex/Master" is <c>{"hardest":[13,17,15,…]}</c>, one
/// <see cref="Technique"/> number a level. Practising a technique lists its levels from here,
/// so nothing is graded while the player waits.
/// </summary>
public sealed class LevelIndex
{
    public int[] hardest = [];

    /// <summary>The resource of a difficulty's index: "LevelIndex/Normal".</summary>
    public static string ResourceName(Difficulty difficulty) => "LevelIndex/" + difficulty.word;

    /// <summary>The index of levels graded so, in level order.</summary>
    public static LevelIndex Of(IEnumerable<Grade> grades) => new() { hardest = grades.Select(g => (int)g.Hardest).ToArray() };

    /// <summary>The exact text of the resource.</summary>
    public string Text() => Json.Serialize(this);

    /// <summary>
    /// The shipped index of a difficulty, or none when it is missing or damaged (not JSON, not one
    /// entry a level, a number that is no technique); a damaged one is logged and lists nothing.
    /// </summary>
    public static LevelIndex? Load(RecordStore store, Difficulty difficulty)
    {
        var name = ResourceName(difficulty);
        LevelIndex? index;
        try
        {
            index = FileManager.LoadResources<LevelIndex>(store.Resources, name, false);
        }
        catch (JsonException e)
        {
            store.Log.Write($"Level index {name} is damaged ({e.Message}); read as none");
            return null;
        }
        if (index is null) return null;
        if (index.hardest is not { } levels || levels.Length != difficulty.levelCount || !levels.All(IsTechnique))
        {
            store.Log.Write($"Level index {name} is damaged (not one technique for each of {difficulty.levelCount} levels); read as none");
            return null;
        }
        return index;
    }

    private static bool IsTechnique(int number) => number > 0 && Enum.IsDefined((Technique)number);

    /// <summary>The levels whose hardest technique is <paramref name="technique"/>, in order.</summary>
    public int[] LevelsOf(Technique technique) =>
        Enumerable.Range(0, hardest.Length).Where(level => hardest[level] == (int)technique).ToArray();

    /// <summary>The first level after <paramref name="level"/> whose hardest technique is <paramref name="technique"/>, from the start again after the last; none when no level has it.</summary>
    public int? NextOf(Technique technique, int level)
    {
        var levels = LevelsOf(technique);
        return levels.Length == 0 ? null : levels.FirstOrDefault(l => l > level, levels[0]);
    }

    /// <summary>The techniques the index holds, cheapest first.</summary>
    public IEnumerable<Technique> Techniques() =>
        Levels.Techniques.All.Where(t => hardest.Contains((int)t));
}
