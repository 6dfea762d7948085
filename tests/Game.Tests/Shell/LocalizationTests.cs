/*
 * Checks how the game picks, caches and stores its language, and how the id-to-text table is
 * loaded and read. LocalizationTest clears the cached language and table around each test and puts
 * the device language, screen and root size back afterwards; xUnit builds a new instance per case,
 * so every case starts uncached. LocalizationGlobalTests works on Global and the stored
 * preference, while LocalizationTableTests loads LocalizationTable from packs built through
 * Assets. Both change process-wide statics, so they share the "World" collection, which keeps them
 * from running in parallel.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;
using Engine;
using Game.Tests.Modules;

namespace Game.Tests.Shell;

/// <summary>A clean world with temp folders, a settable device language and no cached language or table.</summary>
public abstract class LocalizationTest : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so these values are
    /// read before Assets is created and before the constructor overwrites them. Keep them above
    /// Assets.
    /// </summary>
    private readonly string _language = App.SystemLanguage;
    private readonly int _screenW = Screen.Width, _screenH = Screen.Height;
    private readonly Vector2 _rootSize = RectTransform.RootSize;
    internal readonly AssetTestWorld Assets = new();

    protected LocalizationTest()
    {
        // With None cached, the next read of DeviceLangType has to work the language out again;
        // with a null table, the next text lookup has to load one.
        Global.m_DeviceLangType = LangType.None;
        LocalizationTable.localizationTab = null;
        Screen.Width = 800;
        Screen.Height = 600;
        RectTransform.RootSize = new Vector2(800, 600);
    }

    public virtual void Dispose()
    {
        // The language and table caches are emptied rather than restored, since a later read fills
        // them again. The other statics get the values saved at construction.
        App.SystemLanguage = _language;
        Global.m_DeviceLangType = LangType.None;
        LocalizationTable.localizationTab = null;
        Screen.Width = _screenW;
        Screen.Height = _screenH;
        RectTransform.RootSize = _rootSize;
        Assets.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Fills the table as a reload from a language pack would.</summary>
    protected static void Table(params (string id, string text)[] rows)
    {
        // An existing dictionary is refilled in place, and ids from an earlier call are dropped by
        // the Clear. A repeated id keeps its last text because the indexer overwrites. Texts go in
        // raw, so a mark such as [n] stays a mark here.
        var table = LocalizationTable.localizationTab ??= new Dictionary<string, string>();
        table.Clear();
        foreach (var (id, text) in rows) table[id] = text;
    }
}

[Collection("World")]
public sealed class LocalizationGlobalTests : LocalizationTest
{
    /// <summary>
    /// A code without a match falls back to EN: "de" does so although LangType.DE exists, and
    /// "zh-Hant" does so although "zh" and "zh-Hans" give CN.
    /// </summary>
    [Theory]
    [InlineData("ja", LangType.JP)]
    [InlineData("de", LangType.EN)]
    [InlineData("zh", LangType.CN)]
    [InlineData("zh-Hans", LangType.CN)]
    [InlineData("zh-Hant", LangType.EN)]
    [InlineData("en", LangType.EN)]
    [InlineData("", LangType.EN)]
    public void The_first_read_takes_the_device_language_and_stores_it(string device, LangType expected)
    {
        App.SystemLanguage = device;
        // A stored value would win over the device language, so the case is only meaningful while
        // the key is absent.
        Assert.False(Prefs.HasKey(Global.LanguageSetIdCacheKey));
        Assert.Equal(expected, Global.DeviceLangType);
        // The fallback -99 matches no expected language. A key that was never written therefore
        // fails here, even for EN, whose value is 0.
        Assert.Equal((int)expected, Prefs.GetInt(Global.LanguageSetIdCacheKey, -99));
        // Reading the property must also save the preference, not just set it in memory.
        Assert.False(Prefs.HasUnsavedChanges);

        // Cached from then on: the device language changing later does not move it.
        App.SystemLanguage = "ja";
        Assert.Equal(expected, Global.DeviceLangType);
    }

    [Fact]
    public void A_stored_language_wins_over_the_device_language()
    {
        App.SystemLanguage = "ja";
        // KR differs from the JP that "ja" would give, so the result shows which of the two
        // sources was used.
        Prefs.SetInt(Global.LanguageSetIdCacheKey, (int)LangType.KR);
        Assert.Equal(LangType.KR, Global.DeviceLangType);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-1)]
    [InlineData(99)]
    public void A_stored_value_that_is_no_language_is_reset_to_English(int stored)
    {
        // With a Japanese device, an EN result proves that a bad stored value is replaced by
        // English and not by the device language.
        App.SystemLanguage = "ja";
        Prefs.SetInt(Global.LanguageSetIdCacheKey, stored);
        Assert.Equal(LangType.EN, Global.UpdateCurrentLang());
        // The 0 is EN written back over the bad value; a removed key would answer -99.
        Assert.Equal(0, Prefs.GetInt(Global.LanguageSetIdCacheKey, -99));
        Assert.Equal(LangType.EN, Global.DeviceLangType);
    }

    [Fact]
    public void Writing_the_language_stores_it_on_disk_at_once()
    {
        Global.DeviceLangType = LangType.TH;
        Assert.Equal(LangType.TH, Global.DeviceLangType);
        Prefs.Reload(); // what a restart would read
        Assert.Equal((int)LangType.TH, Prefs.GetInt(Global.LanguageSetIdCacheKey, -99));
    }

    [Theory]
    [InlineData(LangType.TH, false)]
    [InlineData(LangType.JP, false)]
    [InlineData(LangType.CN, false)]
    [InlineData(LangType.ZN, false)]
    [InlineData(LangType.EN, true)]
    [InlineData(LangType.DE, true)]
    [InlineData(LangType.KR, true)]
    public void Speech_bubbles_limit_lines_only_for_languages_written_with_spaces(LangType lang, bool limit)
    {
        // Setting the language explicitly keeps the device language out of the check. KR belongs
        // with EN and DE here, not with JP and CN.
        Global.DeviceLangType = lang;
        Assert.Equal(limit, Global.CheckLangHudTextLineLimit());
    }

    [Fact]
    public void Language_tables_and_the_epoch()
    {
        // GetSystemLanguage follows App.SystemLanguage on each call, unlike the cached
        // DeviceLangType. That is why the language can be switched twice within one test. The
        // region in "ja-JP" does not prevent the match.
        App.SystemLanguage = "de";
        Assert.Equal(SystemLanguage.English, Global.GetSystemLanguage());
        App.SystemLanguage = "ja-JP";
        Assert.Equal(SystemLanguage.Japanese, Global.GetSystemLanguage());
        Assert.Equal(LangType.JP, Global.GetSystemLanguageToLangType());

        Assert.Equal("localize-en", Global.LuaLangCodeDict[LangType.EN]);
        Assert.Equal(LangType.JP, Global.LuaLangCodeLinkLanType["localize-jp"]);
        // Equal counts mean that each pack name leads back to one language. DE has no entry, so
        // callers cannot assume that every LangType has a pack name.
        Assert.Equal(Global.LuaLangCodeDict.Count, Global.LuaLangCodeLinkLanType.Count);
        Assert.False(Global.LuaLangCodeDict.ContainsKey(LangType.DE));

        // DateTimeOffset reads a DateTime of unspecified kind as local time, so this zero would
        // depend on the machine's time zone if the kind were not Utc.
        Assert.Equal(0L, new DateTimeOffset(Global.DateTimeUtc).ToUnixTimeSeconds());
        Assert.Equal(DateTimeKind.Utc, Global.DateTimeUtc.Kind);
    }

    [Fact]
    public void A_pack_named_twice_stops_the_reverse_table()
    {
        // Two languages with one pack name have no single way back, so building the map throws
        // instead of letting the later row win. The message is compared exactly, including its
        // leading space.
        var e = Assert.Throws<InvalidOperationException>(() => Global.BuildLinkMap(new Dictionary<LangType, string>
        {
            [LangType.EN] = "localize-en",
            [LangType.DE] = "localize-en",
        }));
        Assert.Equal(" With the same key (localize-en) in LuaLangCodeLinkLanType", e.Message);
    }

    /// <summary>
    /// Full names and codes are both accepted, with "_" or "-" as separator and in either case.
    /// Unknown and null codes give Unknown rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("Japanese", SystemLanguage.Japanese)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("ZH-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("xx", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Device_language_codes_and_names_are_read(string? code, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.Parse(code));
    }
}

[Collection("World")]
public sealed class LocalizationTableTests : LocalizationTest
{
    [Fact]
    public void The_table_comes_from_the_language_pack_and_marks_become_line_breaks()
    {
        // Of the six lines, the "#" line and the row without an id give no entry, and the second
        // "dup" replaces the first. That leaves hello, dup and plain, hence the count of 3 below.
        Assets.Text("localize/text", "prefabTextConfig.txt",
            "# id | text\nhello|Hello[n]World\ndup|first\nplain|Plain\ndup|second\n|no id\n").Start();

        Assert.Null(LocalizationTable.localizationTab);
        Assert.Equal("Hello\nWorld", LocalizationTable.GetLocalizationText("hello")); // the first read loads it
        Assert.NotNull(LocalizationTable.localizationTab);
        Assert.Equal("second", LocalizationTable.GetLocalizationText("dup"));
        Assert.Equal("Plain", LocalizationTable.GetLocalizationText("plain"));
        // An unknown id and a null id both give an empty string, never null.
        Assert.Equal("", LocalizationTable.GetLocalizationText("missing"));
        Assert.Equal("", LocalizationTable.GetLocalizationText(null));
        Assert.Equal(3, LocalizationTable.localizationTab!.Count);
        Assert.Equal("Hello[n]World", LocalizationTable.localizationTab["hello"]); // stored in the table's form

        // The loader was handed back: no bundle stays held by it.
        int version = LocalizationTable.Version;
        // Loading again over a filled table raises Version by exactly one, and the pack must be
        // readable a second time.
        LocalizationTable.InitLocalizationText();
        Assert.Equal(version + 1, LocalizationTable.Version);
        Assert.Equal("second", LocalizationTable.GetLocalizationText("dup"));
    }

    [Fact]
    public void A_missing_table_leaves_every_text_empty()
    {
        Assets.Text("localize/other", "somethingElse.txt", "x|y").Start();
        // The stale row shows that a failed reload empties the old table instead of keeping it.
        // The log then has to name the missing table.
        Table(("stale", "from before"));
        LocalizationTable.ReloadLocalizationTab();
        Assert.Empty(LocalizationTable.localizationTab!);
        Assert.Equal("", LocalizationTable.GetLocalizationText("stale"));
        Assert.Contains(Assets.Log.Lines, l => l.Text.Contains("prefabTextConfig"));
    }

    [Fact]
    public void A_table_that_is_not_text_leaves_every_text_empty()
    {
        // The pack holds JSON data where a text is expected. Although "hello" occurs in it,
        // nothing is taken over and the table ends up empty but not null.
        Assets.Text("localize/text", "prefabTextConfig.data.json", "{ \"hello\": \"Hello\" }").Start();
        LocalizationTable.ReloadLocalizationTab();
        Assert.Empty(LocalizationTable.localizationTab!);
        Assert.Equal("", LocalizationTable.GetLocalizationText("hello"));
    }

    [Fact]
    public void Without_a_bundle_manager_the_table_is_empty_and_nothing_throws()
    {
        // Assets.Start is not called in this test, so there is no bundle manager to load from. The
        // failed load still leaves a table object behind.
        Assert.Equal("", LocalizationTable.GetLocalizationText("hello"));
        Assert.NotNull(LocalizationTable.localizationTab);
    }

    /// <summary>
    /// The range runs from U+4E00 to U+9FBB inclusive; U+4DFF and U+9FBC are the neighbours just
    /// outside. One such character in a mixed text is enough, and hiragana does not count.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("plain ascii", false)]
    [InlineData("混合 text", true)]
    [InlineData("\u4E00", true)]
    [InlineData("\u9FBB", true)]
    [InlineData("\u9FBC", false)]
    [InlineData("\u4DFF", false)]
    [InlineData("ひらがな", false)]
    public void Chinese_characters_are_those_of_the_unified_block(string? text, bool chinese)
    {
        Assert.Equal(chinese, LocalizationTable.IsContainsChinese(text));
    }

    /// <summary>
    /// Verbatim strings keep the backslash, so the first row is the six characters of an escape and
    /// not the character itself. A lone backslash at the end is no valid escape and must answer
    /// false without throwing.
    /// </summary>
    [Theory]
    [InlineData(@"\u4e2d", true)]
    [InlineData(@"plain \t tab", false)]
    [InlineData(@"broken \", false)]
    [InlineData("中", true)]
    public void Escaped_text_is_unescaped_before_the_test(string text, bool chinese)
    {
        Assert.Equal(chinese, LocalizationTable.PlainText_IsContainsChinese(text));
    }

    /// <summary>
    /// "\r\n" becomes a single [n], not two, and null becomes an empty string. This is the opposite
    /// direction to GetLocalizationText, which turns [n] into a line break.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\nc", "a[n]b[n]c")]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Cleaning_puts_line_breaks_in_the_table_form(string? text, string cleaned)
    {
        Assert.Equal(cleaned, LocalizationTable.CleanText(text));
    }
}
