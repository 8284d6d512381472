/*
 * Covers what is kept on disk and read back: preferences, atomic file writes with their leftovers,
 * text resources and the localisation table. The file tests each make a temporary folder, put it
 * into a good or broken state, and check both the value returned and the files left behind. A
 * second Prefs over the same folder stands for a restart, since it can know only what was saved.
 */
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public class StoreTests
{
    [Fact]
    public void Preferences_read_zero_when_absent_and_survive_a_restart_only_once_saved()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-prefs-").FullName;
        var prefs = new Prefs(dir, null);
        Assert.Equal(0, prefs.GetInt("GameLanguage"));
        prefs.SetInt("GameLanguage", 2);
        prefs.SetInt("unsaved-later", 0);
        // Still 0 here: SetInt changes only the first object's memory until Save writes the file.
        Assert.Equal(0, new Prefs(dir, null).GetInt("GameLanguage"));
        prefs.Save();
        Assert.Equal(2, new Prefs(dir, null).GetInt("GameLanguage"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_damaged_preference_file_is_kept_aside_and_the_store_starts_empty()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-prefs-").FullName;
        // JSON cut off after a complete pair. The 2 could still be made out, but the store must
        // drop the whole file and not use part of it.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"GameLanguage\":2,");
        using var log = new DebugLog(null, false);
        var prefs = new Prefs(dir, log);
        Assert.Equal(0, prefs.GetInt("GameLanguage"));
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json.damaged")));
        Assert.Contains(log.Lines, l => l.Contains("damaged", StringComparison.Ordinal));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Preferences_that_cannot_be_written_are_logged_and_kept_in_memory()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-prefs-").FullName;
        // A folder with the file's name makes the write fail without relying on access rights,
        // which may not bind an administrator.
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        using var log = new DebugLog(null, false);
        var prefs = new Prefs(dir, log);
        prefs.SetInt("HelpAutoNotes", 1);
        prefs.Save();
        Assert.Equal(1, prefs.GetInt("HelpAutoNotes"));
        Assert.Contains(log.Lines, l => l.Contains("could not be written", StringComparison.Ordinal));
        // The folder that blocks the write is the only entry, so the failed save left no temporary
        // file behind.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_save_interrupted_before_its_rename_leaves_the_old_file_whole()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-atomic-").FullName;
        var path = Path.Combine(dir, "StarterSave");
        AtomicFile.WriteAllText(path, "old record text");
        // Called after the new text has been prepared and before it takes the old file's place;
        // throwing there imitates a crash at the last moment.
        AtomicFile.beforeRename = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        }
        finally
        {
            // The hook is static and outlives this test, so it has to be cleared even when the
            // assertion fails, or later writes would throw as well.
            AtomicFile.beforeRename = null;
        }
        Assert.Equal("old record text", File.ReadAllText(path));
        Assert.Equal(["StarterSave"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Temporary_files_of_writes_cut_short_by_a_crash_are_removed_at_start()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-leftovers-").FullName;
        File.WriteAllText(Path.Combine(dir, "StarterSave"), "record");
        File.WriteAllText(Path.Combine(dir, ".StarterSave.2147483600.tmp"), "cut short"); // no such process
        // Temporary names carry the id of the process writing them. This one belongs to the
        // running test process, so it may still be in use and has to stay, while the one above is
        // removed.
        var ours = Path.Combine(dir, $".lastSave.{Environment.ProcessId}.tmp");
        File.WriteAllText(ours, "being written");
        AtomicFile.RemoveLeftovers(dir);
        // In ordinal order the dot sorts before the letter S, so the temporary file comes first.
        Assert.Equal([".lastSave." + Environment.ProcessId + ".tmp", "StarterSave"],
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Text_resources_give_none_for_missing_or_escaping_names()
    {
        var assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Resources", "StarterLevel"));
        File.WriteAllText(Path.Combine(assets, "Resources", "StarterLevel", "Starter-00000.json"), "{}");
        // The constructor takes the folder that holds Resources, unlike TextResources.InFolder,
        // which takes the resource folder itself.
        var resources = new TextResources(assets);
        Assert.Equal("{}", resources.Load("StarterLevel/Starter-00000"));
        Assert.Null(resources.Load("StarterLevel/Starter-00160"));
        // With ".." followed, this would lead back to the file loaded above, so null means the
        // name was refused and not that the file is missing.
        Assert.Null(resources.Load("../Resources/StarterLevel/Starter-00000"));
        Assert.Null(resources.Load("/etc/passwd"));
        Directory.Delete(assets, true);
    }

    [Fact]
    public void Localisation_retexts_keyed_labels_when_the_language_changes()
    {
        var table = new Localization();
        // The header names the languages in column order. The second row tests quoting, where a
        // doubled quote stands for one and the comma inside is text, and leaves both Chinese
        // columns empty.
        table.Load("KEY,English,Chinese-T,Chinese-S\nk_notes,Notes,筆記,笔记\n\"k_q\",\"a, \"\"b\"\"\",,\n");
        using var rt = new Runtime(new HeadlessBackend(), new RuntimeOptions { localization = table, echoLog = false, assetsFolder = TestRuntime.RepoAssets });
        var label = new GameObject(rt, "mode").AddComponent<Label>();
        label.localizationKey = "k_notes";
        Assert.Equal("Notes", label.text);
        table.SetLanguage("Chinese-S");
        // Nothing touches the label between the two checks: changing the language on the table the
        // runtime was given is enough.
        Assert.Equal("笔记", label.text);
        Assert.Equal("a, \"b\"", table.Get("k_q")); // an empty text falls back to English
        // An unknown key comes back as it is, so a missing entry shows on screen as its key.
        Assert.Equal("k_missing", table.Get("k_missing"));
    }
}
