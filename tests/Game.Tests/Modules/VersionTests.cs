/*
 * Pins the text formats behind updates: comparing version strings, building the configuration
 * address, reading the XML configuration into ApplicationConfig, and writing and reading asset
 * rows. Nearly all of it is text in and values out; only the save test uses a file, in the
 * temporary folder. LoadConfig answers null for text it refuses instead of throwing, so a test on
 * valid text fails at its first use of the result if the text is turned down.
 */
using Duvenor.Runtime.Modules;

namespace Game.Tests.Modules;

public sealed class VersionTests
{
    /// <summary>
    /// The last value says whether the old version is lower than the new one. Components compare as
    /// numbers, so 1.2.9 is below 1.10.0 because 2 &lt; 10. An empty old version is decided before
    /// an empty new one, which is why two empty texts give true. Text that is no version gives
    /// false on either side, as does 99999999999, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", true)]        // a missing component is lower than 0
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.2.9", "1.10.0", true)]     // numbers, not text
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.2.3.4", "1.2.3.5", true)]
    [InlineData("2.0", "10.0", true)]
    [InlineData(" 1.0.1 ", "1.0.2", true)]    // blanks around the text are allowed
    [InlineData("", "1.0", true)]             // empty old: always lower
    [InlineData("", "", true)]
    [InlineData(null, "1.0", true)]
    [InlineData("1.0", "", false)]            // empty new: never
    [InlineData("1.0", null, false)]
    [InlineData("1.0.a", "1.0.1", false)]     // not a version: never lower, never throws
    [InlineData("1.0", "v2.0", false)]
    [InlineData("1", "2", false)]             // one component is not a version
    [InlineData("1.2.3.4.5", "9.0", false)]   // five are not either
    [InlineData("1..2", "1.3", false)]
    [InlineData("-1.0", "1.0", false)]
    [InlineData("1.0", "99999999999.0", false)]
    public void VersionCompare_table(string? oldVersion, string? newVersion, bool lower) =>
        Assert.Equal(lower, VersionUtil.VersionCompare(oldVersion, newVersion));

    [Fact]
    public void The_config_address_has_the_file_the_debug_folder_and_the_time_query()
    {
        // The time is passed in and goes into the query unchanged, so the expected address can be
        // written out in full.
        Assert.Equal("http://h:1/res/applicationConfig.txt?t=1700000000", ApplicationModule.GetConfigUrl("http://h:1/res", false, 1_700_000_000));
        Assert.Equal("http://h:1/res/debug/applicationConfig.txt?t=5", ApplicationModule.GetConfigUrl("http://h:1/res", true, 5));
    }

    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the XML declaration starts at
    /// the very first character, as XML demands. openSubPack is left out on purpose of the check
    /// for its default, and only the first pack has a zipItem.
    /// </summary>
    private const string Full = """
        <?xml version="1.0" encoding="utf-8"?>
        <Root>
          <appVer>1.3.0</appVer>
          <appMinVer>1.1</appMinVer>
          <appForceVer>1.0.5</appForceVer>
          <resVer>1.0.7</resVer>
          <resUrl>http://127.0.0.1:9/res</resUrl>
          <updateDir>107</updateDir>
          <submitStateVer>1.3.0</submitStateVer>
          <jumpAppState>true</jumpAppState>
          <startUpdatePackRes>true</startUpdatePackRes>
          <appUrl>https://example.invalid/app</appUrl>
          <resModuleList name="base" type="" bUse="true" bBlock="false" Flag="1" bZip="false">
            <item name="moduleinfo/base.bundle" hash="h1" md5="m1" size="100" bZip="0" />
            <zipItem name="zip/base.zip" hash="h2" md5="m2" size="2000" bZip="0" />
          </resModuleList>
          <resModuleList name="localize-jp" type="localize" bUse="false" bBlock="true" Flag="0">
            <item name="moduleinfo/localize-jp.bundle" hash="h3" md5="m3" size="30" bZip="0" />
          </resModuleList>
          <serverUpdate>true</serverUpdate>
        </Root>
        """;

    [Fact]
    public void A_configuration_maps_every_element_and_repeated_pack_elements()
    {
        var c = ApplicationConfig.LoadConfig(Full)!;
        Assert.Equal(("1.3.0", "1.1", "1.0.5", "1.0.7"), (c.appVersion, c.appMinVersion, c.appForceVersion, c.resVersion));
        Assert.Equal(("http://127.0.0.1:9/res", "107", "1.3.0"), (c.resUrl, c.updateDir, c.submitStateVer));
        // The element is called jumpAppState but fills jumpAppStore; renaming either side alone
        // would break the mapping.
        Assert.True(c.jumpAppStore && c.startUpdatePackRes && c.serverUpdate);
        Assert.False(c.openSubPack);
        Assert.Equal(2, c.resModuleList.Count);
        var jp = c.GetResModuleInfo("localize-jp")!;
        Assert.Equal(("localize", false, true, 0), (jp.type, jp.bUse, jp.bBlock, jp.flag));
        // An absent zipItem stays null rather than becoming an empty row, so callers have to test
        // for it.
        Assert.Null(jp.zipItem);
        var b = c.GetResModuleInfo("base")!;
        Assert.Equal(("moduleinfo/base.bundle", "h1", "m1", 100), (b.assetItem!.name, b.assetItem.hash, b.assetItem.md5, b.assetItem.size));
        Assert.Equal(2000, b.zipItem!.size);
        // An unknown pack name gives null, not an exception.
        Assert.Null(c.GetResModuleInfo("nope"));
    }

    [Fact]
    public void Missing_elements_keep_their_defaults_and_no_pack_element_gives_an_empty_list()
    {
        var c = ApplicationConfig.LoadConfig("<Root><resVer>1.0</resVer></Root>")!;
        Assert.Equal("1.0", c.resVersion);
        Assert.Equal("", c.appForceVersion);
        // A configuration without packs still has a list, so callers can loop over it without a
        // null check.
        Assert.NotNull(c.resModuleList);
        Assert.Empty(c.resModuleList);
    }

    /// <summary>
    /// One bad value refuses the whole document, unlike a missing element, which keeps its default.
    /// Most rows are well-formed XML: a wrong root, versions VersionCompare could not use ("1.x",
    /// and "3" with its single component), a boolean that is neither true nor false, and a document
    /// type with an external entity.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("<Other><resVer>1.0</resVer></Other>")]
    [InlineData("<Root><appForceVer>1.x</appForceVer></Root>")]    // a version that cannot be compared
    [InlineData("<Root><resVer>3</resVer></Root>")]
    [InlineData("<Root><jumpAppState>maybe</jumpAppState></Root>")]
    [InlineData("<!DOCTYPE Root [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Root><appVer>&e;</appVer></Root>")]
    public void Unreadable_configurations_give_null(string text) => Assert.Null(ApplicationConfig.LoadConfig(text));

    [Fact]
    public void The_text_is_read_as_utf8_and_survives_a_save()
    {
        // Mixes accented Latin, Japanese and Chinese text, in an element and in an attribute, so a
        // wrong encoding on reading or saving would change at least one of them.
        var c = ApplicationConfig.LoadConfig("<Root><appUrl>https://example.invalid/ゲーム/é</appUrl><resModuleList name=\"语言-zh\" type=\"localize\" /></Root>")!;
        Assert.Equal("https://example.invalid/ゲーム/é", c.appUrl);
        Assert.Equal("语言-zh", c.resModuleList[0].name);

        // The random name keeps test runs at the same time from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "appcfg-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            ApplicationConfig.SaveToFile(file, c);
            var back = ApplicationConfig.LoadConfigByPath(file)!;
            Assert.Equal(c.appUrl, back.appUrl);
            Assert.Equal("语言-zh", back.resModuleList[0].name);
            Assert.Null(ApplicationConfig.LoadConfigByPath(file + ".missing"));
        }
        finally
        {
            // Delete does not complain about a file that is not there, so a failed save still
            // shows its own error.
            File.Delete(file);
        }
    }

    [Fact]
    public void An_asset_row_writes_its_five_cells()
    {
        Assert.Equal("ui/main.bundle\t\t|h\t\t|m\t\t|12\t\t|1", new AssetItemInfo("UI/Main.bundle", "h", "m", 12, 1).ToString());
        // The initializer runs after the constructor, yet the capitals survive, so the constructor
        // must not lose the original case of the name.
        Assert.Equal("UI/Main.bundle\t\t|h\t\t|m\t\t|12\t\t|0", new AssetItemInfo("UI/Main.bundle", "h", "m", 12) { bAutoToLower = false }.ToString());
        // The second row has blanks around its bars and only three cells: the blanks are trimmed
        // and the missing size reads as 0.
        var rows = Duvenor.Runtime.Services.TableUtil.ReadContent<AssetItemInfo>("a.bundle|h1|m1|5|1\nb.bundle | h2 | m2");
        Assert.Equal(("a.bundle", "h1", "m1", 5, 1), (rows[0].name, rows[0].hash, rows[0].md5, rows[0].size, rows[0].bZip));
        Assert.Equal(("b.bundle", "m2", 0), (rows[1].name, rows[1].md5, rows[1].size));
    }
}
