/*
 * Builds small binary atlas registries with the AtlasFile helper, loads them into CAtlasMng and
 * checks what the registry then answers. Loading has two steps: Serialize fills the atlas and
 * sprite maps, then MakeSpriteAtlasID gives ids to records whose stored id is absent, repeated or
 * out of range. Where a test needs the second step's result or reads the text form it calls both
 * steps itself; otherwise Load hands back a registry with ids in place. No asset world is started,
 * so texture and font requests follow the path without a loader.
 */
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Hud;

/// <summary>The HUD atlas registry read from "assets_all": field layout by version, id assignment, lookups and damaged files.</summary>
public sealed class AtlasRegistryTests
{
    /// <summary>
    /// Walks the map by position, not by id, so the result lines up index for index with the stored
    /// ids of a case.
    /// </summary>
    private static int[] AtlasIds(CAtlasMng m) => Enumerable.Range(0, m.m_TexAtlas.Count).Select(i => m.m_TexAtlas.ValueAt(i).m_nAtlasID).ToArray();
    private static int[] SpriteIds(CAtlasMng m) => Enumerable.Range(0, m.m_AllSprite.Count).Select(i => m.m_AllSprite.ValueAt(i).m_nNameID).ToArray();

    /// <summary>
    /// The upper bound for an atlas id is the record count plus one: three records accept 1 to 4,
    /// so 4 stays and 9 is replaced. Valid stored ids are claimed before gaps are filled, which is
    /// why { -3, 1 } gives the first record 2: the second already holds 1.
    /// </summary>
    public static TheoryData<int[], int[], bool> AtlasIdCases => new()
    {
        // stored ids -> assigned ids, whether any id was newly given
        { new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, false },
        { new[] { 2, 2 }, new[] { 2, 1 }, true },           // the same id twice: the first keeps it, the second the lowest free
        { new[] { 0, 2, 9 }, new[] { 1, 2, 3 }, true },     // 9 > count + 1: set aside with the id-less one, in file order
        { new[] { 4, 0, 0 }, new[] { 4, 1, 2 }, true },     // count + 1 is still accepted
        { new[] { -3, 1 }, new[] { 2, 1 }, true },
    };

    [Theory]
    [MemberData(nameof(AtlasIdCases))]
    public void Atlas_ids_keep_valid_stored_ids_and_fill_the_lowest_free_slots(int[] stored, int[] expected, bool anyNew)
    {
        var f = new AtlasFile();
        for (int i = 0; i < stored.Length; i++) f.A("atlas" + i, stored[i]);
        var bytes = f.Bytes();
        // Serialize and MakeSpriteAtlasID are called separately because the second one's return
        // value is under test: it is true when at least one record received a new id.
        var m = new CAtlasMng();
        m.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        Assert.Equal(anyNew, m.MakeSpriteAtlasID());
        Assert.Equal(expected, AtlasIds(m));
        // Name and id must lead to the same object, so an assignment that renumbered a record
        // without updating the id table would fail here.
        for (int i = 0; i < stored.Length; i++) Assert.Same(m.GetAltas("atlas" + i), m.GetAtlasByID(expected[i]));
    }

    /// <summary>
    /// Sprites get a far looser bound than atlases, the count plus 1,048,576. With two records that
    /// is 1,048,578, the last id still kept. The table grows to the highest id in use, so id 100
    /// among ten sprites costs 100 slots, and those for 10 to 99 stay empty.
    /// </summary>
    public static TheoryData<int[], int[], int> SpriteIdCases => new()
    {
        // stored ids -> assigned ids, table length
        { new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, 3 },
        { new[] { 0, 100, 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 1, 100, 2, 3, 4, 5, 6, 7, 8, 9 }, 100 }, // a large id stands, leaving empty slots
        { new[] { 3, 3, 0 }, new[] { 3, 1, 2 }, 3 },
        { new[] { 2_000_000_000, 1 }, new[] { 2, 1 }, 2 },        // beyond count + 1,048,576: a damaged id, reassigned
        { new[] { 1_048_578, 0 }, new[] { 1_048_578, 1 }, 1_048_578 }, // exactly at the bound: kept
    };

    [Theory]
    [MemberData(nameof(SpriteIdCases))]
    public void Sprite_ids_keep_stored_ids_up_to_the_bound_and_fill_the_rest_in_order(int[] stored, int[] expected, int tableLength)
    {
        var f = new AtlasFile().A("main", 1);
        for (int i = 0; i < stored.Length; i++) f.S("s" + i, "main", stored[i]);
        var m = f.Load();
        Assert.Equal(expected, SpriteIds(m));
        // The length follows the highest assigned id and not the number of sprites; a rejected id
        // of 2,000,000,000 must not size the table.
        Assert.Equal(tableLength, m.m_SpritePtr.size());
        for (int i = 0; i < stored.Length; i++) Assert.Equal("s" + i, m.GetSpriteByID(expected[i])!.name);
    }

    [Fact]
    public void A_version_0_file_has_no_save_count_and_no_ids_so_ids_follow_file_order()
    {
        // The atlases are deliberately listed as b, a while the sprites refer to them as a, b, so
        // ids taken from file order differ from ids taken from name order or first use: x is in a,
        // the second atlas, hence 2.
        var f = new AtlasFile { Version = 0 }.A("b").A("a").S("x", "a").S("y", "b");
        var m = f.Load();
        Assert.Equal(0, m.m_nFileVersion);
        Assert.Equal(new[] { 1, 2 }, AtlasIds(m));
        Assert.Equal(new[] { 1, 2 }, SpriteIds(m));
        Assert.Equal(2, m.GetSpriteAtlasID("x"));
        Assert.Equal(1, m.GetAtlasIDBySpriteID(2));
        Assert.Equal(string.Empty, m.GetAltas("a")!.m_szShaderName);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void CanScale_is_read_from_version_4_on(byte version, bool expected)
    {
        var m = new AtlasFile { Version = version }.A("a", 1, canScale: true).Load();
        Assert.Equal(expected, m.GetAltas("a")!.IsCanLOD());
        // m_nFileVersion holds the save count, not the layout version: it is 7 for both layouts
        // here, and 0 in a version 0 file, which stores none.
        Assert.Equal(7, m.m_nFileVersion);
        Assert.Equal("UIHUDSprite", m.GetAltas("a")!.m_szShaderName);
    }

    [Fact]
    public void Lookups_by_name_and_id_answer_none_for_unknown_names_and_ids()
    {
        var m = new AtlasFile().A("icons", 1).A("bars", 2, coordinates: 5)
            .S("sword", "icons", 1, w: 31.6f, h: 20.4f).S("hp", "bars", 2).S("lost", "nowhere", 3).Load();
        // A stored 5 counts as TexCoords, so the reader does not insist on the value 1.
        Assert.Equal(UITexAtlas.Coordinates.TexCoords, m.GetAltas("bars")!.coordinates);
        Assert.Equal(UITexAtlas.Coordinates.Pixels, m.GetAltas("icons")!.coordinates);
        // Sizes are rounded to the nearest whole number, not cut off: 31.6 gives 32 and 20.4 gives
        // 20.
        Assert.Equal((32, 20), (m.GetSpriteWidth(1), m.GetSpriteHeight(1)));
        Assert.Equal(0, m.GetSpriteAtlasID("lost")); // its atlas is not registered: its quads are not drawn
        Assert.Null(m.FastGetAtlasBySpriteID(3));
        Assert.Equal("icons", m.GetAtlasNameBySpriteName("sword"));
        Assert.Same(m.GetAltas("bars"), m.GetAltasBySpriteName("hp"));
        Assert.Equal(2, m.AtlasNameToID("bars"));
        Assert.True(m.FindSpriteByName("hp"));
        Assert.False(m.FindSpriteByName(""));
        // Ids 0 and 4 lie just outside the used range 1 to 3, and -1 checks that a negative id is
        // not used as an index.
        Assert.Null(m.GetSpriteByID(0));
        Assert.Null(m.GetSpriteByID(4));
        Assert.Null(m.GetAtlasByID(-1));
        Assert.Equal(0, m.SpriteNameToID(null));
        Assert.Equal(0, m.GetSpriteWidth(99));
        Assert.Equal(new[] { "sword" }, m.GetAllSprite("icons").Select(s => s.name));
        // An empty atlas name means no filter, so even the sprite with an unregistered atlas is
        // listed, in file order.
        Assert.Equal(new[] { "sword", "hp", "lost" }, m.GetAllSprite("").Select(s => s.name));
        Assert.Empty(m.GetAllSprite("unused"));
    }

    [Fact]
    public void A_later_record_with_the_same_name_replaces_the_earlier_one_in_its_place()
    {
        // The second x takes over the first one's position but all of its data, so two entries
        // remain with x still at index 0, now 20 wide.
        var m = new AtlasFile().A("a", 1).S("x", "a", 5, w: 10).S("y", "a").S("x", "a", 0, w: 20).Load();
        Assert.Equal(2, m.m_AllSprite.Count);
        Assert.Equal("x", m.m_AllSprite.KeyAt(0));
        Assert.Equal(20, m.GetSprite("x")!.outer.Width);
    }

    [Fact]
    public void A_truncated_file_reads_as_far_as_it_goes()
    {
        var full = new AtlasFile().A("a", 1).S("x", "a", 1).S("y", "a", 2).Bytes();
        // Cut inside the first sprite's paddings: it keeps its key and what was read, its atlas name stays empty.
        var m = AtlasFile.Load(full[..60]);
        Assert.Equal("x", m.m_AllSprite.KeyAt(0));
        // Sprite records precede the atlas records in the file, so a cut within the first sprite
        // means no atlas is reached, and the sprite's atlas id is 0.
        Assert.Equal(0, m.m_TexAtlas.Count);
        Assert.Equal(0, m.GetSpriteAtlasID("x"));

        // Counts far beyond the data stop at its end instead of making a million records.
        var big = new byte[] { 4, 0, 0, 0, 0, 0, 0, 16, 0 }; // version 4, save count 0, sprite count 1,048,576
        // The count is little-endian: the bytes 0, 0, 16, 0 give 16 x 65,536 = 1,048,576, with no
        // record data behind them.
        var m2 = AtlasFile.Load(big);
        // One started record is tolerated, as in the cut file above, where the sprite being read
        // at the end is kept.
        Assert.True(m2.m_AllSprite.Count <= 1);
        Assert.Equal(0, m2.m_TexAtlas.Count);
    }

    [Fact]
    public void The_registry_writes_what_it_reads_and_the_text_twin_carries_the_same_records()
    {
        // The sprite hp has no stored id and receives 1, while sword keeps 4. The round trip
        // therefore also shows that assigned ids are written out.
        var m = new AtlasFile().A("icons", 2, texW: 128).A("bars", 1).S("sword", "icons", 4, 3, 5, 30, 20).S("hp", "bars").Load();
        var w = new CSerialize(SerializeType.write);
        m.Serialize(w);
        // The buffer may be longer than what was written, so only the first GetBufferSize bytes
        // are passed on.
        var again = AtlasFile.Load(w.GetBuffer()![..w.GetBufferSize()]);
        Assert.Equal(SpriteIds(m), SpriteIds(again));
        Assert.Equal(AtlasIds(m), AtlasIds(again));
        Assert.Equal(m.GetSprite("sword")!.outer, again.GetSprite("sword")!.outer);

        var tw = new SerializeText(SerializeType.write);
        m.SerializeToTxt(tw);
        var text = System.Text.Encoding.UTF8.GetString(tw.GetBuffer()!, 0, tw.GetBufferSize());
        // The rectangle is written as edges, not as a size: x 3 plus width 30 gives 33, y 5 plus
        // height 20 gives 25.
        Assert.StartsWith("Version:4\r\nSaveCount:7\r\nAllSprite:2\r\nSprite:sword\r\nname:sword\r\nouter:3,5,33,25\r\n", text);
        Assert.Contains("rotated:False\r\n", text);
        Assert.Contains("CanScale:False\r\n", text);
        var fromText = new CAtlasMng();
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fromText.SerializeToTxt(new SerializeText(SerializeType.read, bytes, bytes.Length));
        // Reading text goes through the same second step as the binary form before id lookups are
        // compared.
        fromText.MakeSpriteAtlasID();
        Assert.Equal(SpriteIds(m), SpriteIds(fromText));
        Assert.Equal(128, fromText.GetAltas("icons")!.texWidth);
    }

    [Fact]
    public void Textures_load_only_through_an_initialised_registry_and_fonts_need_its_loader()
    {
        var m = new AtlasFile().A("icons", 1).Load();
        bool? answer = null;
        // The refusal arrives through the callback before LoadAtlas returns, so the answer can be
        // checked on the next line.
        m.LoadAtlas(1, ok => answer = ok); // no loader before InitCfg
        Assert.False(answer);
        Assert.Null(m.GetHUDTitleFont(0));
        m.LoadAtlas(5, null); // a missing callback is skipped
    }

    [Fact]
    public void Sprite_records_copy_and_report_padding()
    {
        var s = new UISpriteInfo { name = "a", outer = new UIRect(1, 2, 3, 4), paddingTop = 1, m_nNameID = 9 };
        var c = s.Clone();
        Assert.Equal((s.name, s.outer, s.m_nNameID), (c.name, c.outer, c.m_nNameID));
        Assert.True(c.hasPadding);
        Assert.False(new UISpriteInfo().hasPadding);
        Assert.Equal(new UIRect(0, 0, 1, 1), new UISpriteInfo().outer);
        var a = new UITexAtlas();
        Assert.Equal(("Input name", 1, -1, 1, 1), (a.m_szAtlasName, a.pixelSize, a.m_PMA, a.texWidth, a.texHeight));
        // The pixel array needs four bytes per pixel, 8 x 4 x 4 = 128.
        a.SetTextureSizeByTexture(new Texture2D("t", 8, 4, new byte[8 * 4 * 4]));
        Assert.Equal((8, 4), (a.texWidth, a.texHeight));
        // Without a texture the size falls back to 1 x 1 instead of keeping the previous 8 x 4.
        a.SetTextureSizeByTexture(null);
        Assert.Equal((1, 1), (a.texWidth, a.texHeight));
    }
}
