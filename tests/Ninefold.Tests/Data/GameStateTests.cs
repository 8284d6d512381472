/*
 * Checks the game's shared state and what it takes from the stored preferences: language,
 * completed counts, resume flag and chosen level. GameState.Open creates the one state object on a
 * runtime, while GameState.share just looks it up and throws if there is none. Open settles the
 * language, from the system culture on a first start and from the preferences later, and brings
 * the counts into line with the progress records. Preferences are therefore set before Open, and
 * stored results are read back through StoredPrefs or from the file.
 */
using System.Globalization;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold.Tests.Data;

public class GameStateTests
{
    // Creates the shared state on a runtime whose system culture is the given one.
    private static GameState StartIn(TestRuntime host, string culture)
    {
        // The hook is static and shared by the whole process, so the finally block clears it even
        // when Open throws.
        GameState.systemCulture = () => CultureInfo.GetCultureInfo(culture);
        try
        {
            return GameState.Open(host.Runtime);
        }
        finally
        {
            GameState.systemCulture = null;
        }
    }

    /// <summary>
    /// Language 0 is English, 1 is traditional Chinese and 2 is simplified Chinese, as the names in
    /// Localization show here and in the tests below.
    /// </summary>
    [Fact]
    public void First_start_in_a_simplified_chinese_culture_chooses_simplified_chinese()
    {
        using var host = new TestRuntime();
        var state = StartIn(host, "zh-CN");
        var prefs = host.Runtime.Prefs;
        Assert.Equal(2, state.language);
        Assert.Equal(2, prefs.GetInt("GameLanguage"));
        Assert.Equal(1, prefs.GetInt("GameInitialized"));
        Assert.Equal("Chinese-S", host.Runtime.Localization.language);
        // The first-start mark is not written out by itself; it goes with the next write.
        var stored = File.ReadAllText(Path.Combine(host.DataFolder, Prefs.FileName));
        Assert.Contains("\"GameLanguage\": 2", stored, StringComparison.Ordinal);
        Assert.DoesNotContain("GameInitialized", stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// A script in the name counts before the region: zh-Hans-HK is simplified although zh-HK is
    /// traditional. The empty name is the invariant culture, which gives English like any other
    /// language the game lacks.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", 2)]
    [InlineData("zh-SG", 2)]
    [InlineData("zh-Hans", 2)]
    [InlineData("zh-Hans-HK", 2)]
    [InlineData("zh-TW", 1)]
    [InlineData("zh-HK", 1)]
    [InlineData("zh-MO", 1)]
    [InlineData("zh-Hant", 1)]
    [InlineData("en-US", 0)]
    [InlineData("ja-JP", 0)]
    [InlineData("", 0)]
    public void The_system_culture_gives_the_first_language(string culture, int language) =>
        Assert.Equal(language, GameLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));

    /// <summary>
    /// The encoding after the dot and the modifier after the at sign do not change the result. A
    /// bare zh names no region, and here it gives English, not a form of Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", 2)]
    [InlineData("zh_SG.GB2312", 2)]
    [InlineData("zh_TW.UTF-8", 1)]
    [InlineData("zh_HK.Big5-HKSCS", 1)]
    [InlineData("zh_TW.UTF-8@radical", 1)]
    [InlineData("en_US.UTF-8", 0)]
    [InlineData("C.UTF-8", 0)]
    [InlineData("POSIX", 0)]
    [InlineData("zh", 0)]
    public void A_posix_locale_name_gives_the_game_language(string locale, int language) =>
        Assert.Equal(language, GameLanguage.FromLocaleName(locale));

    [Theory]
    [InlineData("zh_TW.UTF-8", "zh_CN.UTF-8", "en_US.UTF-8", 1)] // LC_ALL wins
    [InlineData("", "zh_CN.UTF-8", "en_US.UTF-8", 2)] // then LC_MESSAGES
    [InlineData(null, null, "zh_TW.UTF-8", 1)] // then LANG
    [InlineData(null, null, null, null)]
    [InlineData(null, null, "en_US.UTF-8", 1, "zh_TW:en")] // LANGUAGE before the locale, as gettext
    [InlineData(null, null, "zh_CN.UTF-8", 1, "fr:de_AT:zh_HK")] // its first entry the game has
    [InlineData(null, null, "zh_CN.UTF-8", 0, "en_GB:zh_TW")] // English is one it has
    [InlineData(null, null, "zh_TW.UTF-8", 1, "fr")] // none it has: the locale
    [InlineData(null, null, "C.UTF-8", 0, "zh_TW")] // a C locale ignores LANGUAGE
    [InlineData(null, null, null, null, "zh_TW")] // so does no locale
    public void The_environment_is_read_in_the_c_librarys_order(string? all, string? messages, string? lang, int? language, string? languageList = null)
    {
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LANGUAGE"] = languageList };
        // The lookup throws for a name outside the dictionary, so reading any further variable
        // would fail the test. A null result means that the environment names no locale, which
        // differs from 0 for English.
        Assert.Equal(language, GameLanguage.FromEnvironment(name => variables[name]));
    }

    [Fact]
    public void At_start_the_completed_counts_follow_the_progress_records_where_they_disagree()
    {
        // What a kill between the record's write and the count's leaves behind.
        using var host = new TestRuntime();
        // The first four entries hold three ones, so the record says 3 finished levels where the
        // count below says 2; the remaining 157 entries are zeros.
        File.WriteAllText(Path.Combine(host.DataFolder, "StarterSave"), "{\"state\":[1,1,0,1," + string.Join(",", new int[157]) + "]}");
        host.Runtime.Prefs.SetInt("StarterCompleted", 2);
        host.Runtime.Prefs.SetInt("NormalCompleted", 5);
        var state = GameState.Open(host.Runtime);
        Assert.Equal(3, state.StarterCompletedCount);
        Assert.Equal(5, state.NormalCompletedCount); // no record: the count stands
        // The corrected count is also written to the file, not just held in memory.
        Assert.Contains("\"StarterCompleted\": 3", File.ReadAllText(Path.Combine(host.DataFolder, Prefs.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_system_culture_is_the_current_ui_culture_unless_replaced()
    {
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            // StartIn is not used here, so its hook stays empty and the culture set on this thread
            // is what Open sees.
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("zh-TW");
            using var host = new TestRuntime();
            Assert.Equal(1, GameState.Open(host.Runtime).language);
            Assert.Equal("Chinese-T", host.Runtime.Localization.language);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_language_out_of_range_reads_as_english_and_stays_stored(int stored)
    {
        using var host = new TestRuntime();
        // The mark says that a first start has already happened, so the Chinese culture passed
        // below is not consulted.
        host.Runtime.Prefs.SetInt("GameInitialized", 1);
        host.Runtime.Prefs.SetInt("GameLanguage", stored);
        var state = StartIn(host, "zh-CN");
        Assert.Equal(0, state.language);
        Assert.Equal("English", host.Runtime.Localization.language);
        // Reading as English must not overwrite the number in the preferences.
        Assert.Equal(stored, host.Runtime.Prefs.GetInt("GameLanguage"));
    }

    [Fact]
    public void A_stored_language_wins_over_the_system_culture_and_switching_stores_it_at_once()
    {
        using var host = new TestRuntime();
        host.Runtime.Prefs.SetInt("GameInitialized", 1);
        host.Runtime.Prefs.SetInt("GameLanguage", 1);
        var state = StartIn(host, "en-US");
        Assert.Equal(1, state.language);

        state.SaveGameLanguage(2);
        Assert.Equal(2, state.language);
        Assert.Equal("Chinese-S", host.Runtime.Localization.language);
        // StoredPrefs shows what was written out, so the new language does not wait for a later
        // write.
        Assert.Equal(2, host.StoredPrefs().GetInt("GameLanguage"));
    }

    [Fact]
    public void Open_makes_the_state_once_kept_across_scenes_with_the_device_manager_and_share_only_looks_it_up()
    {
        using var host = new TestRuntime();
        // The second scene gives the test somewhere to go, to see which objects outlive a scene
        // change.
        host.Runtime.RegisterScene("Other", rt => _ = new GameObject(rt, "Other"));
        Assert.Throws<InvalidOperationException>(() => GameState.share);
        // The failed lookup must not have created an object on the way.
        Assert.Empty(host.Runtime.Roots);
        var state = StartIn(host, "en-US");
        Assert.Same(state, GameState.Open(host.Runtime));

        // Read twice: the same object, nothing written, made or switched.
        File.Delete(host.PrefsFile);
        host.Runtime.Localization.SetLanguage("Chinese-T");
        var roots = host.Runtime.Roots.Count;
        Assert.Same(state, GameState.share);
        Assert.Same(state, GameState.share);
        Assert.False(File.Exists(host.PrefsFile));
        Assert.Equal(roots, host.Runtime.Roots.Count);
        Assert.Equal("Chinese-T", host.Runtime.Localization.language);

        host.Runtime.LoadSceneNow("Other");
        Assert.Same(state, GameState.share);
        // Loading a scene must neither remove the state nor make a second one; the same holds for
        // the device manager.
        Assert.Single(host.Runtime.Roots, r => r.name == "GameState");
        Assert.Single(host.Runtime.Roots, r => r.name == DeviceCallManager.ObjectName);
        Assert.Same(DeviceCallManager.share.runtime, host.Runtime);
        Assert.Equal((0, 0, false), (state.difficultType, state.currentLevel, state.isResume));

        // Once its object is destroyed, the state is no longer found, and the next Open makes a
        // new one instead of returning the dead one.
        host.Runtime.Destroy(state.gameObject);
        Assert.Throws<InvalidOperationException>(() => GameState.share);
        Assert.NotSame(state, GameState.Open(host.Runtime));
    }

    /// <summary>
    /// The flag is stored under the key isNotCompletd, spelled just so, and a different spelling
    /// would lose the value players already have. True is stored as 101 and false as 0; a plain 1
    /// does not count as true.
    /// </summary>
    [Fact]
    public void The_resume_flag_is_true_only_for_101()
    {
        using var host = new TestRuntime();
        var state = GameState.Open(host.Runtime);
        var prefs = host.Runtime.Prefs;
        Assert.False(state.isNotCompleted);
        prefs.SetInt("isNotCompletd", 1);
        Assert.False(state.isNotCompleted);

        state.isNotCompleted = true;
        Assert.Equal(101, host.StoredPrefs().GetInt("isNotCompletd"));
        Assert.True(state.isNotCompleted);
        state.isNotCompleted = false;
        Assert.Equal(0, host.StoredPrefs().GetInt("isNotCompletd"));
    }

    [Fact]
    public void Completed_counts_are_stored_per_difficulty_and_written_out()
    {
        using var host = new TestRuntime();
        var state = GameState.Open(host.Runtime);
        state.StarterCompletedCount = 3;
        state.NormalCompletedCount = 10000;
        state.MasterCompletedCount = 1;
        var stored = host.StoredPrefs();
        // Three different values are used, so two difficulties sharing a key would show up.
        Assert.Equal((3, 10000, 1), (stored.GetInt("StarterCompleted"), stored.GetInt("NormalCompleted"), stored.GetInt("MasterCompleted")));
        Assert.Equal((3, 10000, 1), (state.StarterCompletedCount, state.NormalCompletedCount, state.MasterCompletedCount));
    }

    /// <summary>
    /// Levels count from 0, so Starter with 160 levels runs from 0 to 159. A negative level is
    /// refused, and so is a difficulty outside 0 to 2, whatever the level.
    /// </summary>
    [Theory]
    [InlineData(0, 159, true)]
    [InlineData(0, 160, false)]
    [InlineData(0, -1, false)]
    [InlineData(1, 9999, true)]
    [InlineData(1, 10000, false)]
    [InlineData(2, 3999, true)]
    [InlineData(2, 4000, false)]
    [InlineData(3, 0, false)]
    [InlineData(-1, 0, false)]
    public void hasCurrentLevel_holds_only_for_a_level_of_the_difficulty(int difficulty, int level, bool valid)
    {
        using var host = new TestRuntime();
        var state = GameState.Open(host.Runtime);
        state.difficultType = difficulty;
        state.currentLevel = level;
        Assert.Equal(valid, state.hasCurrentLevel());
    }

    [Fact]
    public void The_level_counts_keep_their_old_names()
    {
        using var host = new TestRuntime();
        var state = GameState.Open(host.Runtime);
        // Despite their names these are counts, one more than the highest level that
        // hasCurrentLevel accepts.
        Assert.Equal((160, 10000, 4000), (state.StarterLastLevel, state.NormalLastLevel, state.MasterLastLevel));
    }

    /// <summary>
    /// The word is the stem of the save file, the preference key and the level resources, so
    /// changing it would cut a player off from existing records. A type outside 0 to 2 falls back
    /// to Starter.
    /// </summary>
    [Theory]
    [InlineData(0, "Starter")]
    [InlineData(1, "Normal")]
    [InlineData(2, "Master")]
    [InlineData(5, "Starter")]
    [InlineData(-1, "Starter")]
    public void The_difficulty_word_names_every_record_of_a_difficulty(int type, string word)
    {
        using var host = new TestRuntime();
        var state = GameState.Open(host.Runtime);
        state.difficultType = type;
        var difficulty = state.difficulty;
        Assert.Equal(word, state.difficultFilename);
        Assert.Equal(word, difficulty.word);
        Assert.Equal(word + "Save", difficulty.saveFile);
        Assert.Equal(word + "Completed", difficulty.completedKey);
        // The level is padded to five digits and not shifted by one: 41 gives 00041.
        Assert.Equal(word + "Level/" + word + "-00041", difficulty.ResourceName(41));
    }
}
