/*
 * Checks that JSON records shipped as a pack read back the same as the loose files, and that a cut
 * or damaged pack loses texts but never changes one. Authored writes the loose files,
 * TextResources.Ship or ResourcePack.Write packs them, and Load or Read fetches them back for
 * comparison. The damage tests start from PackOfFixture, overwrite its file with a spoiled copy of
 * the bytes, and count the surviving texts through CheckNoWrongText. Everything the tests write
 * goes under one temporary folder.
 */
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public sealed class ResourcePackTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so no case sees another's files. Packs that
    /// open are held by using declarations and are closed before Dispose deletes the folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-pack-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The digits repeat every ten places and depend on k only modulo 10: k = 0 starts 0741852963,
    /// k = 1 starts 3. Records 3 and 13 therefore differ in "n" alone, which makes a mix-up between
    /// similar records show in a comparison of the whole text.
    /// </summary>
    private static string Record(int k) => "{\"type\":0,\"n\":" + k + ",\"rows\":[\"" + string.Concat(Enumerable.Range(0, 250).Select(i => (char)('0' + (i * 7 + k * 13) % 10))) + "\"]}";

    // A folder of authoring files: 60 records of about 280 bytes (three blocks), one in a folder of its own, one at the top.
    private string Authored(string name, IEnumerable<int>? order = null)
    {
        var resources = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.Combine(resources, "Tier", "Deeper"));
        // The order changes only the sequence of the writes. Name and text depend on k alone, so
        // any permutation of 0 to 59 leaves the same folder content.
        foreach (var k in order ?? Enumerable.Range(0, 60)) File.WriteAllText(Path.Combine(resources, "Tier", $"Item-{k:00}.json"), Record(k));
        File.WriteAllText(Path.Combine(resources, "Tier", "Deeper", "Index.json"), "[1,2,3]");
        File.WriteAllText(Path.Combine(resources, "Top.json"), "{\"top\":1}");
        return resources;
    }

    /// <summary>
    /// Names in the form Load takes: relative to the resource folder, with forward slashes and no
    /// extension. The two extra files bring the list to 62, of which 61 lie under Tier.
    /// </summary>
    private static readonly string[] names = [.. Enumerable.Range(0, 60).Select(k => $"Tier/Item-{k:00}"), "Tier/Deeper/Index", "Top"];

    [Fact]
    public void The_shipped_packs_hold_exactly_the_authoring_records()
    {
        var authored = Path.Combine(TestRuntime.RepoAssets, "Resources");
        var shipped = Path.Combine(folder, "shipped");
        TextResources.Ship(authored, shipped);

        // The same reader type stands over both folders, so each record can be loaded by one name
        // from its file and from its pack.
        var files = TextResources.InFolder(authored);
        var packs = TextResources.InFolder(shipped);
        foreach (var tier in Directory.GetDirectories(authored))
        {
            var word = Path.GetFileName(tier);
            // Only the pack may be left: a shipped folder of the same name could answer the loads
            // below in its place.
            Assert.False(Directory.Exists(Path.Combine(shipped, word)));
            // Names inside a pack are relative to the packed folder. Backslashes become slashes so
            // that the list is the same on Windows, and ordinal order keeps it independent of the
            // culture.
            var records = Directory.EnumerateFiles(tier, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(tier, f)[..^".json".Length].Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
            using var pack = ResourcePack.Open(Path.Combine(shipped, word + ".pack"))!;
            Assert.Equal(records, pack.Names());
            foreach (var record in records)
                Assert.Equal(files.Load(word + "/" + record), packs.Load(word + "/" + record));
        }
    }

    [Fact]
    public void Shipping_reads_every_folder_as_a_pack_and_keeps_top_files_as_they_are()
    {
        var shipped = Path.Combine(folder, "shipped");
        TextResources.Ship(Authored("authored"), shipped);

        // Deeper gets no pack of its own: its file travels inside Tier.pack under the name
        // Deeper/Index.
        Assert.Equal(["Tier.pack", "Top.json"], Directory.GetFileSystemEntries(shipped).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var resources = TextResources.InFolder(shipped);
        Assert.Equal(Record(0), resources.Load("Tier/Item-00"));
        Assert.Equal(Record(59), resources.Load("Tier/Item-59"));
        Assert.Equal("[1,2,3]", resources.Load("Tier/Deeper/Index"));
        Assert.Equal("{\"top\":1}", resources.Load("Top"));
        // Four ways to miss: a record past the last one, a folder instead of a record, a pack that
        // does not exist, and a path that would reach the existing Top.json if ".." were followed.
        Assert.Null(resources.Load("Tier/Item-60"));
        Assert.Null(resources.Load("Tier/Deeper"));
        Assert.Null(resources.Load("Other/Item-00"));
        Assert.Null(resources.Load("Tier/../Top"));
    }

    [Fact]
    public void The_same_records_give_the_same_pack_whatever_their_order_and_dates_on_disk()
    {
        var first = Authored("first");
        var second = Authored("second", Enumerable.Range(0, 60).Reverse());
        // Creation order already differs through the reversed sequence; one fixed old date makes
        // the time stamps differ as well, leaving names and texts as the only things the two
        // folders share.
        foreach (var file in Directory.EnumerateFiles(second, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(file, new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        ResourcePack.Write(Path.Combine(first, "Tier"), Path.Combine(folder, "first.pack"));
        ResourcePack.Write(Path.Combine(second, "Tier"), Path.Combine(folder, "second.pack"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "first.pack")), File.ReadAllBytes(Path.Combine(folder, "second.pack")));
    }

    // Every text the damaged pack gives is the one packed; `whole` counts those it still gives.
    private static int CheckNoWrongText(string pack, IReadOnlyDictionary<string, string> packed)
    {
        // Open may give null for a damaged file. The using declaration accepts that, each Read
        // then counts as lost, and the result is 0. Closing the pack on return lets the caller
        // overwrite the same path in its next round.
        using var opened = ResourcePack.Open(pack);
        var whole = 0;
        foreach (var (name, text) in packed)
        {
            var read = opened?.Read(name);
            if (read is null) continue;
            Assert.Equal(text, read);
            whole++;
        }
        return whole;
    }

    private (string pack, byte[] bytes, Dictionary<string, string> packed) PackOfFixture()
    {
        var tier = Path.Combine(Authored("authored"), "Tier");
        var pack = Path.Combine(folder, "Tier.pack");
        ResourcePack.Write(tier, pack);
        // The pack's own names lack the "Tier/" prefix, so it is cut from the keys; the texts come
        // from the loose files and not from the pack under test.
        var packed = names.Where(n => n.StartsWith("Tier/", StringComparison.Ordinal)).ToDictionary(n => n["Tier/".Length..], n => File.ReadAllText(Path.Combine(tier, n["Tier/".Length..] + ".json")));
        // The undamaged pack must give all 61 texts first, or a later loss could not be put down
        // to the damage.
        Assert.Equal(packed.Count, CheckNoWrongText(pack, packed));
        return (pack, File.ReadAllBytes(pack), packed);
    }

    [Fact]
    public void A_cut_off_pack_gives_none_for_what_it_lost_and_the_rest_unchanged()
    {
        var (pack, bytes, packed) = PackOfFixture();
        var wholeAt = new List<int>();
        // Tries each length from 0 to one byte short of the full file, so the index in wholeAt is
        // the length of the piece.
        for (var length = 0; length < bytes.Length; length++)
        {
            File.WriteAllBytes(pack, bytes[..length]);
            wholeAt.Add(CheckNoWrongText(pack, packed));
        }
        // Nothing before the table is whole; the first blocks' texts come back before the end of the file.
        Assert.Equal(0, wholeAt[0]);
        Assert.Contains(wholeAt, n => n > 0 && n < packed.Count);
        // Equal to its own sorted copy means the counts never fall as the piece grows.
        Assert.True(wholeAt.SequenceEqual(wholeAt.Order()), "a longer piece of the file gives fewer texts");
    }

    [Fact]
    public void A_damaged_byte_anywhere_gives_none_for_what_it_touches_never_another_text()
    {
        var (pack, bytes, packed) = PackOfFixture();
        var partly = 0;
        for (var at = 0; at < bytes.Length; at++)
        {
            var damaged = (byte[])bytes.Clone();
            // Flips a single bit, a different one from byte to byte: at = 10 flips bit 2, an XOR
            // with 4. Each round starts from a fresh clone, so damage does not add up.
            damaged[at] ^= (byte)(1 << (at % 8));
            File.WriteAllBytes(pack, damaged);
            var whole = CheckNoWrongText(pack, packed);
            if (whole > 0 && whole < packed.Count) partly++;
        }
        // A byte of one block's data leaves the other blocks readable.
        Assert.True(partly > 0);
    }

    [Theory]
    [InlineData("not a pack at all")]
    [InlineData("")]
    public void A_file_that_is_no_pack_gives_none_and_does_not_hide_the_record_files(string content)
    {
        // Leaves the Tier folder beside a false Tier.pack, so the load below has to fall back to
        // the loose file.
        var resources = Authored("authored");
        File.WriteAllText(Path.Combine(resources, "Tier.pack"), content);
        Assert.Null(ResourcePack.Open(Path.Combine(resources, "Tier.pack")));
        Assert.Equal(Record(3), TextResources.InFolder(resources).Load("Tier/Item-03"));
    }
}
