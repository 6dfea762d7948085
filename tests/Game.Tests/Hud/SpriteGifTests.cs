/*
 * Exercises gif playback at two levels: the shared table, which maps a gif id to its frames, and
 * the HUDGif stepper, which walks those frames by elapsed time. A test fills the table through
 * Load, starts a stepper with Started, feeds Tick with delta times and reads back the frame index
 * or sprite id. Frame names resolve through the atlas registry, or as decimal numbers when no
 * sprite has that name. Both the table and the registry are process-wide singletons, so they are
 * reset around a test, and the "World" collection keeps these classes from running in parallel.
 */
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Services;

namespace Game.Tests.Hud;

/// <summary>The gif table, the gif registry and the per-quad frame stepper.</summary>
[Collection("World")]
public sealed class SpriteGifTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, data rows included, so a case starts with an
    /// empty gif table and an empty atlas registry.
    /// </summary>
    public SpriteGifTests()
    {
        UISpriteGifManager.ResetInstance();
        CAtlasMng.ResetInstance();
    }

    public void Dispose()
    {
        UISpriteGifManager.ResetInstance();
        CAtlasMng.ResetInstance();
    }

    /// <summary>
    /// The 40 by 30 size is fixed here because the width and height assertions rely on it; the gap
    /// is the time in seconds that a frame must be exceeded by.
    /// </summary>
    private static UIGifXMLList Gif(int id, params (string sprite, float gap)[] frames) => new()
    {
        ID = id, Width = 40, Height = 30,
        frame = frames.Select(f => new UIGifXMLFrame { SpriteName = f.sprite, fNextGapTime = f.gap }).ToList(),
    };

    /// <summary>
    /// Replaces the whole table rather than adding to it, so a second Load drops gifs that only the
    /// first one had.
    /// </summary>
    private static void Load(params UIGifXMLList[] gifs) =>
        UISpriteGifManager.SetSpriteCfgConfig(new UISpriteGifConfig { gifList = gifs.ToList() });

    private static HUDGif Started(int id)
    {
        var g = new HUDGif();
        g.InitGif(id);
        return g;
    }

    [Theory]
    // per-update delta times -> the frame after each update
    [InlineData(new[] { 0.1f, 0.001f }, new[] { 0, 1 })]                      // exactly the gap is not enough
    [InlineData(new[] { 0.06f, 0.06f, 0.3f, 0.25f, 0.1f }, new[] { 0, 1, 1, 2, 0 })] // time beyond a gap counts toward the next
    [InlineData(new[] { 1f, 0f, 0f, 0f, 0f }, new[] { 1, 2, 0, 1, 1 })]        // one frame per update; the carry 0.9, 0.4, 0.3, 0.2 runs out
    public void Frames_advance_once_their_gap_has_passed(float[] deltas, int[] frames)
    {
        // Numeric names with no registered sprite become the ids 10, 11 and 12, so the final
        // sprite id is simply 10 plus the frame index.
        Load(Gif(1, ("10", 0.1f), ("11", 0.5f), ("12", 0.1f)));
        var g = Started(1);
        var seen = new List<int>();
        foreach (var d in deltas)
        {
            g.Tick(d);
            seen.Add(g.m_nCurFrame);
        }
        Assert.Equal(frames, seen);
        Assert.Equal(10 + frames[^1], g.GetSpriteID());
    }

    [Fact]
    public void A_large_update_on_short_gaps_advances_one_frame_each_update_until_the_carry_runs_out()
    {
        Load(Gif(1, ("1", 0.1f), ("2", 0.1f), ("3", 0.1f)));
        var g = Started(1);
        var changes = new List<bool> { g.Tick(1f) };
        // Zero-length updates add no time, so any further change is paid for by the carry alone.
        // The tenth result is left unchecked because rounding decides it; by the twelfth the carry
        // is used up.
        for (int i = 0; i < 11; i++) changes.Add(g.Tick(0f));
        // 1 s carries past nine gaps of 0.1 s (float sums land just above or below): the first nine updates change.
        Assert.True(changes.Take(9).All(c => c));
        Assert.False(changes[^1]);
    }

    [Fact]
    public void Gifs_without_frames_or_with_one_frame_never_change_and_unknown_gifs_show_nothing()
    {
        Load(Gif(1, ("5", 0.1f)), Gif(2));
        Assert.False(Started(1).Tick(10f));
        Assert.Equal(5, Started(1).GetSpriteID());
        Assert.False(Started(2).Tick(10f));
        Assert.Equal(0, Started(2).GetSpriteID());
        Assert.Equal(0, Started(99).GetSpriteID());
        Assert.Equal((0, 0), (UISpriteGifManager.Instance.GetSpriteGifWidth(99), UISpriteGifManager.Instance.GetSpriteGifHeight(99)));
        Assert.Equal((40, 30), (UISpriteGifManager.Instance.GetSpriteGifWidth(1), UISpriteGifManager.Instance.GetSpriteGifHeight(1)));
        // Gif 2 has no frames yet counts as valid: validity means being in the table, not having
        // something to show.
        Assert.True(UISpriteGifManager.Instance.IsValidGif(2));
        Assert.False(UISpriteGifManager.Instance.IsValidGif(3));
    }

    [Fact]
    public void A_later_gif_of_the_same_id_replaces_the_first_and_the_max_id_survives_tables()
    {
        // Id 3 occurs twice and the last entry wins, hence sprite 9 and not 1.
        Load(Gif(3, ("1", 1)), Gif(7, ("2", 1)), Gif(3, ("9", 1)));
        Assert.Equal(9, Started(3).GetSpriteID());
        // The new table holds only id 5, but the maximum stays at 7: it is not lowered when a
        // table is replaced.
        Load(Gif(5, ("1", 1)));
        Assert.Equal(7, UISpriteGifManager.Instance.GetMaxGifID());
        Assert.False(UISpriteGifManager.Instance.IsValidGif(3));
        UISpriteGifManager.SetSpriteCfgConfig(null);
        Assert.Empty(UISpriteGifManager.Instance.m_SpriteGif);
    }

    [Fact]
    public void A_running_gif_keeps_its_frames_when_the_table_is_replaced()
    {
        Load(Gif(1, ("1", 0.1f), ("2", 0.1f)));
        var g = Started(1);
        // The stepper took its frames in InitGif, so g stays on sprite 1 while a stepper started
        // now gets 8.
        Load(Gif(1, ("8", 0.1f), ("9", 0.1f)));
        Assert.Equal(1, g.GetSpriteID());
        Assert.Equal(8, Started(1).GetSpriteID());
    }

    [Theory]
    [InlineData("12", 12)]
    [InlineData("", 0)]
    [InlineData("twelve", 0)]
    [InlineData("-4", -4)]
    public void Frame_names_that_are_not_registered_read_as_decimal_ids(string name, int id)
    {
        Assert.Equal(id, UISpriteGifFrame.IntParse(name));
        Load(Gif(1, (name, 1)));
        Assert.Equal(id, Started(1).GetSpriteID());
    }

    [Fact]
    public void A_frame_asked_before_the_registry_loaded_finds_its_sprite_once_it_is_there()
    {
        Load(Gif(1, ("coin", 1)));
        var g = Started(1);
        Assert.Equal(0, g.GetSpriteID()); // the registry is empty: 0, and it is not kept
        var bytes = new AtlasFile().A("icons", 1).S("other", "icons", 1).S("coin", "icons", 2).Bytes();
        CAtlasMng.instance.Serialize(new CSerialize(SerializeType.read, bytes, bytes.Length));
        CAtlasMng.instance.MakeSpriteAtlasID();
        Assert.Equal(2, g.GetSpriteID());
        Assert.Equal(2, g.m_FrameInfo![0].m_nChangeSpriteID); // cached in place
        Assert.Equal(string.Empty, g.m_FrameInfo[0].m_SpriteName);
    }

    [Fact]
    public void The_table_reads_what_it_writes_and_damaged_counts_stop_at_the_end_of_the_data()
    {
        // This initializer adds to the list that the config already owns, so it needs gifList to
        // be non-null after construction.
        var cfg = new UISpriteGifConfig { gifList = { Gif(4, ("a", 0.25f), ("b", 0.5f)), Gif(6) } };
        cfg.gifList[0].frame[1].OffsetY = -3;
        var w = new CSerialize(SerializeType.write);
        cfg.Serialize(w);
        // Only the written part of the buffer is handed to the reader, cut at GetBufferSize.
        var back = UISpriteGifConfig.FromBytes(w.GetBuffer()![..w.GetBufferSize()]);
        Assert.Equal(new[] { 4, 6 }, back.gifList.Select(g => g.ID));
        Assert.Equal(new[] { "a", "b" }, back.gifList[0].frame.Select(f => f.SpriteName));
        Assert.Equal((0.5f, -3), (back.gifList[0].frame[1].fNextGapTime, back.gifList[0].frame[1].OffsetY));
        Assert.Equal((40, 30), (back.gifList[1].Width, back.gifList[1].Height));

        // 20 bytes claiming 1,048,576 gifs: the records stop where the data does.
        var damaged = new byte[20];
        // The count occupies the first 4 bytes, which leaves 16 for records; the reader must stop
        // there instead of looping a million times.
        BitConverter.GetBytes(1_048_576).CopyTo(damaged, 0);
        Assert.True(UISpriteGifConfig.FromBytes(damaged).gifList.Count <= 2);
        var negative = BitConverter.GetBytes(-1);
        Assert.Empty(UISpriteGifConfig.FromBytes(negative).gifList);
    }
}
