/*
 * Drives the one shared title renderer through whole frames and reads back what it did. Titles are
 * registered at a fixed position or following a scene object, land in a batch by kind and layer,
 * and are sorted, meshed and finally recorded into a command buffer as the rig steps its frames.
 * Entering the game comes before any registration, and leaving it resets titles and ids. Meshes
 * exist only after a frame has built them and are recorded only with a material, so drawing tests
 * run a frame, hand out materials and run another.
 */
using System.Numerics;
using Duvenor.Runtime.Hud;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Hud;

/// <summary>The title renderer: ids, batches and their far-to-near order, dead titles, clicks, layers and recording.</summary>
[Collection("World")]
public sealed class HudTitleRenderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the rig is ready when the constructor
    /// enters the game.
    /// </summary>
    private readonly TitleRig _rig = new();

    public HudTitleRenderTests() => TitleRig.Render.OnEnterGame();

    public void Dispose() => _rig.Dispose();

    private static HUDTitleRender R => TitleRig.Render;

    // The HUD shaders are content assets: headless, the meshes get a built-in one so that their draws are recorded.
    private static void GiveMaterials(int layer = 0)
    {
        var shader = Shader.Find(BuiltinShaders.Transparent)!;
        var meshes = R.m_titleBatchers[layer]!.m_MeshRender.m_MeshList;
        // Only a missing material is filled in; a mesh that already has one keeps it. Run this
        // after a frame, as before that the batch has no meshes to give one to.
        for (int i = 0; i < meshes.size; i++) meshes[i].m_mat ??= new Material(shader);
        // Materials alone do not trigger a new recording, so it is asked for here; the draws show
        // up with the next frame.
        R.SetDirty();
    }

    /// <summary>
    /// Ids grow and are not handed out again within a game, so a caller holding a stale id cannot
    /// reach a newer title: after 2 is released the next id is 4. Leaving the game drops the titles
    /// and begins at 1 again.
    /// </summary>
    [Fact]
    public void Ids_start_at_one_a_released_id_is_gone_and_ids_start_again_after_leaving_the_game()
    {
        var ids = Enumerable.Range(0, 3).Select(_ => R.RegisterTitlePos(null, Vector3.Zero, 0, 0, false, false, 1, 0)).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, ids);
        R.ReleaseTitle(2);
        // Releasing a released or unknown id does nothing, so callers need not check first.
        R.ReleaseTitle(2);
        R.ReleaseTitle(77);
        Assert.Null(R.GetTitle(2));
        Assert.Equal(2, R.TitleCount);
        Assert.Equal(4, R.RegisterTitlePos(null, Vector3.Zero, 0, 0, false, false, 1, 0));
        HUDUtility.SetTitleItemInfo(2, TitleRig.Name, "AB", 0, 0, 0); // a released id: nothing
        R.OnLeaveGame();
        R.OnEnterGame();
        Assert.Equal(0, R.TitleCount);
        Assert.Equal(1, R.RegisterTitlePos(null, Vector3.Zero, 0, 0, false, false, 1, 0));
        // The facade registers in layer 0 and answers 0 without a transform.
        var troop = new SceneObject("Troop");
        int id = HUDUtility.RegisterTitle(troop.Transform, 0, 1, false, false, 1);
        Assert.Equal((2, R.m_titleBatchers[0]), (id, R.GetTitle(id)!.m_pBatcher));
        // 0 can stand for no title because valid ids start at 1.
        Assert.Equal(0, HUDUtility.RegisterTitle(null, 0, 1, false, false, 1));
    }

    /// <summary>
    /// Release compares the key with the id the title itself carries. On a mismatch it logs and
    /// keeps the entry, since going on would tear down a title still registered under its own id.
    /// </summary>
    [Fact]
    public void A_title_filed_under_another_id_is_not_released_and_the_fault_is_logged()
    {
        using var log = new EngineLogCapture();
        int id = R.RegisterTitlePos(null, Vector3.Zero, 0, 0, false, false, 1, 0);
        R.m_HudTitles[9] = R.GetTitle(id)!;
        R.ReleaseTitle(9);
        Assert.NotNull(R.GetTitle(9));
        Assert.Contains(log.Lines, l => l.Channel == LogChannel.Error && l.Text == HUDTitleRender.BadReleaseMessage);
    }

    /// <summary>
    /// Layers above 25 are held at 25, so 30 goes to batch 25. The build flags win over the layer,
    /// and the main flag picks between the two static batches.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, "layer 0")]
    [InlineData(false, false, 30, "layer 25")]
    [InlineData(true, false, 0, "static")]
    [InlineData(true, true, 0, "main static")]
    public void A_title_goes_to_the_batch_of_its_kind_and_layer(bool isBuild, bool isMain, int layer, string batch)
    {
        int id = R.RegisterTitlePos(null, Vector3.Zero, 0, 0, isBuild, isMain, 1, layer);
        var expected = batch switch
        {
            "static" => R.m_StaticBatcher,
            "main static" => R.m_MainStaticBatcher,
            "layer 25" => R.m_titleBatchers[25],
            _ => R.m_titleBatchers[0],
        };
        Assert.Same(expected, R.GetTitle(id)!.m_pBatcher);
        // An explicit layer change moves any of these titles, static ones included, into that
        // layer's batch.
        R.RefreshTitleLayer(id, 7);
        Assert.Same(R.m_titleBatchers[7], R.GetTitle(id)!.m_pBatcher);
    }

    /// <summary>
    /// Cuts the list to the batch's count, as its storage may be longer than the titles in use.
    /// </summary>
    private static HUDTitleInfo[] Order(int layer) =>
        R.m_titleBatchers[layer]!.m_ValidTitles.ToArray()!.Take(R.m_titleBatchers[layer]!.Count).Select(t => t!).ToArray();

    /// <summary>
    /// Titles are transparent, so the far ones have to be drawn first for the near ones to cover
    /// them. The font mesh must follow the same order, because its quads are drawn in the sequence
    /// they are held.
    /// </summary>
    [Fact]
    public void A_batch_sorts_far_to_near_and_its_font_mesh_holds_the_quads_in_that_order()
    {
        var near = _rig.Follow(new Vector3(0, 0, 5));
        var far = _rig.Follow(new Vector3(0, 0, 20));
        var mid = _rig.Follow(new Vector3(0, 0, 10));
        _rig.Frames(1);
        Assert.Equal(new[] { far.Id, mid.Id, near.Id }, Order(0).Select(t => t.m_nTitleID));
        var font = R.m_titleBatchers[0]!.m_MeshRender.m_MeshFont!;
        // Distinct keeps the first occurrence of each depth, which turns the quads' sequence into
        // the sequence of titles.
        var zs = font.m_SpriteVertex.ToArray()!.Take(font.SpriteNumb).Select(v => v!.WorldPos.Z).Distinct().ToArray();
        Assert.Equal(new[] { 20f, 10f, 5f }, zs);

        // The near troop walks away: the batch sorts again only after more than ten updates with movement.
        int moves = 0;
        // After these ten frames the troop stands at z 40, behind the one at 20, yet is still
        // sorted as nearest. The eleventh movement, to z 41, sets off the sort.
        _rig.Frames(10, eachFrame: () => near.Target.Transform.Position = new Vector3(0, 0, 30 + ++moves));
        Assert.Equal(near.Id, Order(0)[^1].m_nTitleID);
        _rig.Frames(1, eachFrame: () => near.Target.Transform.Position = new Vector3(0, 0, 30 + ++moves));
        Assert.Equal(new[] { near.Id, far.Id, mid.Id }, Order(0).Select(t => t.m_nTitleID));
        // Slots can be null once quads have been moved about, so they are skipped here.
        zs = font.m_SpriteVertex.ToArray()!.Take(font.SpriteNumb).Where(v => v is not null).Select(v => v!.WorldPos.Z).Distinct().ToArray();
        Assert.Equal(new[] { 41f, 20f, 10f }, zs);
    }

    /// <summary>
    /// Two titles at the same distance must not swap places from sort to sort, or they would
    /// flicker. A title without an object to follow comes last even when, as here, it is the
    /// farthest and was registered first.
    /// </summary>
    [Fact]
    public void Equal_distances_keep_their_order_and_fixed_titles_end_up_last()
    {
        int fixedId = R.RegisterTitlePos(null, new Vector3(0, 0, 50), 0, 0, false, false, 1, 0);
        var a = _rig.Follow(new Vector3(-1, 0, 8));
        var b = _rig.Follow(new Vector3(1, 0, 8));
        _rig.Frames(1);
        Assert.Equal(new[] { a.Id, b.Id, fixedId }, Order(0).Select(t => t.m_nTitleID));
    }

    /// <summary>
    /// A frame is 0.1 seconds. While the camera moves the dead title is kept, even for 4 seconds;
    /// the two seconds count from its last movement, so 19 still frames are too few and 22 are
    /// enough.
    /// </summary>
    [Fact]
    public void A_title_whose_object_is_gone_stays_while_the_camera_moves_and_goes_two_seconds_after_it_stops()
    {
        var troop = _rig.Follow(new Vector3(0, 0, 10));
        int fixedId = R.RegisterTitlePos(null, new Vector3(0, 0, 10), 0, 0, false, false, 1, 0);
        _rig.Frames(2);
        EngineObject.Destroy(troop.Target);
        float x = 0;
        _rig.Frames(40, eachFrame: () => _rig.Camera.Transform.Position = new Vector3(x += 0.5f, 0, 0)); // 4 s of panning
        Assert.NotNull(R.GetTitle(troop.Id));
        _rig.Frames(19); // 1.9 s still
        Assert.NotNull(R.GetTitle(troop.Id));
        _rig.Frames(3);  // 2.2 s
        Assert.Null(R.GetTitle(troop.Id));
        // The fixed title has no object either, but never had one, so it is not taken for dead.
        Assert.NotNull(R.GetTitle(fixedId));
    }

    /// <summary>
    /// A script that moves the camera calls for the update itself, so distances are right at once:
    /// 10 - 4 = 6 before the frame goes on. The frame's own update must then be skipped, so the
    /// version rises by one and not two.
    /// </summary>
    [Fact]
    public void Moving_the_camera_by_script_updates_the_titles_once_that_frame()
    {
        var troop = _rig.Follow(new Vector3(0, 0, 10));
        _rig.Frames(3);
        int before = R.m_nBaseUpdateVer;
        _rig.Frames(1, eachFrame: () =>
        {
            _rig.Camera.Transform.Position = new Vector3(0, 0, 4);
            R.OnUpdateCameara();
            Assert.Equal(6f, R.GetTitle(troop.Id)!.m_fDistToCamera, 3);
        });
        Assert.Equal(before + 1, R.m_nBaseUpdateVer);
        // The skip lasts for that one frame; the next updates as usual.
        _rig.Frames(1);
        Assert.Equal(before + 2, R.m_nBaseUpdateVer);
    }

    /// <summary>
    /// Area a spans x 10 to 30 and y 10 to 20, area b x 25 to 45 and y 15 to 25. The point (30, 20)
    /// is a's far corner and lies inside b, so the order of registration decides.
    /// </summary>
    [Fact]
    public void A_click_hits_the_first_enabled_area_holding_the_point_edges_included()
    {
        var hits = new List<string>();
        int a = R.RegisterHudClickItem(new Vector2(10, 10), new Vector2(20, 10), () => hits.Add("a"));
        int b = R.RegisterHudClickItem(new Vector2(25, 15), new Vector2(20, 10), () => hits.Add("b"));
        Assert.True(R.CheckAndRunHudClick(new Vector2(30, 20))); // in both: the first registered
        Assert.True(R.CheckAndRunHudClick(new Vector2(45, 25))); // b's top-right corner
        Assert.False(R.CheckAndRunHudClick(new Vector2(9.9f, 10)));
        // A disabled area lets the click through to the next one: (30, 20) now reaches b, while
        // (10, 10), held by a alone, hits nothing.
        R.EnableHudClickItem(a, false);
        Assert.True(R.CheckAndRunHudClick(new Vector2(30, 20)));
        Assert.False(R.CheckAndRunHudClick(new Vector2(10, 10)));
        Assert.Equal(new[] { "a", "b", "b" }, hits);
        R.UnRegisterHudClickItem(a);
        R.UnRegisterHudClickItem(b);
        Assert.False(R.CheckAndRunHudClick(new Vector2(30, 20)));
        // The click records are pooled: their ids come back once the pool hands the records out again.
        bool reused = false;
        // The loop gives the pool up to eight chances, as the order in which it hands records out
        // is not fixed by this test. A null callback is accepted when registering.
        for (int i = 0; i < 8 && !reused; i++) reused = R.RegisterHudClickItem(Vector2.Zero, Vector2.One, null) is var id && (id == a || id == b);
        Assert.True(reused);
    }

    /// <summary>
    /// The area is kept in screen pixels and follows the title: its corner is the projected anchor
    /// plus the item's offset, its size that of the text. Hiding and showing act on the very next
    /// click, with no frame in between.
    /// </summary>
    [Fact]
    public void A_title_click_follows_its_item_on_screen_and_a_hidden_title_is_never_hit()
    {
        var troop = _rig.Follow(new Vector3(0, 0, 10));
        _rig.Frames(1);
        int clicks = 0;
        HUDUtility.RegisterTitleClick(troop.Id, TitleRig.Name, () => clicks++);
        // The area gets its screen position during a frame, so one has to pass after registering.
        _rig.Frames(1);
        var title = R.GetTitle(troop.Id)!;
        var item = title._itemDict[TitleRig.Name];
        var area = R.GetHudClickItem(item.clickID)!;
        var screen = _rig.Camera.WorldToScreenPoint(title.m_vPos);
        Assert.Equal(new Vector2(screen.X + item.m_fOffsetX, screen.Y + item.m_fOffsetY), area.pos);
        Assert.Equal(new Vector2(22, 16), area.size);
        var inside = area.pos + area.size / 2;
        Assert.True(R.CheckAndRunHudClick(inside));
        HUDUtility.ShowTitle(troop.Id, false);
        Assert.False(R.CheckAndRunHudClick(inside));
        HUDUtility.ShowTitle(troop.Id, true);
        Assert.True(R.CheckAndRunHudClick(inside));
        // Two of the four clicks up to here and below reach the callback: before hiding and after
        // showing again.
        Assert.Equal(2, clicks);
        HUDUtility.UnRegisterTitleClick(troop.Id, TitleRig.Name);
        Assert.False(R.CheckAndRunHudClick(inside));
    }

    /// <summary>
    /// Counts titles per position and layer, for layers 2 to 17. A wanted layer that is free is
    /// granted; otherwise the lowest free one is, and when none is free the lowest with the fewest
    /// titles. Each answer adds one to its layer's count.
    /// </summary>
    [Fact]
    public void Other_players_titles_get_a_free_layer_of_their_position_or_the_least_used_one()
    {
        const long here = 1234567890123L, there = 7;
        Assert.Equal(5, R.GetEmptyTitleLayer(here, 5, 0)); // free here: kept, and counted
        Assert.Equal(2, R.GetEmptyTitleLayer(here, 5, 0)); // 5 is taken now: the first free one
        Assert.Equal(5, R.GetEmptyTitleLayer(there, 5, 0)); // positions count apart
        // Layers 2 and 5 already hold one title each, so after this loop every layer from 2 to 17
        // holds one.
        for (int layer = 3; layer <= 17; layer++) if (layer != 5) R.AddTitleLayer(here, layer);
        R.AddTitleLayer(here, 2);
        R.AddTitleLayer(here, 3);
        R.ReleaseTitleLayer(here, 9);
        // The count of 9 goes 1, 0, -1. The first answer of 9 brings it to 0, still free, so 9 is
        // answered twice before it is taken.
        R.ReleaseTitleLayer(here, 9); // no lower bound: -1 counts as free
        Assert.Equal(9, R.GetEmptyTitleLayer(here, 0, 0));
        Assert.Equal(9, R.GetEmptyTitleLayer(here, 0, 0));
        // Every layer holds titles now: 4 is the lowest of the least used (one title each).
        Assert.Equal(4, R.GetEmptyTitleLayer(here, 0, 0));
        R.AddTitleLayer(here, 1);  // outside 2 to 17: not counted
        R.AddTitleLayer(here, 18);
        Assert.Equal(5, R.GetEmptyTitleLayer(here, 0, 0)); // 4 holds two now
    }

    /// <summary>
    /// Own titles do not count use. A wanted layer from 20 to 24 is granted as it is and does not
    /// move the cycle; any other, such as 3, takes the next of the cycle, which returns to 20 after
    /// 24.
    /// </summary>
    [Fact]
    public void Own_titles_cycle_through_layers_twenty_to_twenty_four_and_start_at_twenty_one_after_leaving()
    {
        Assert.Equal(22, R.GetEmptyTitleLayer(1, 22, 1));
        var got = Enumerable.Range(0, 6).Select(_ => R.GetEmptyTitleLayer(1, 3, 1)).ToArray();
        Assert.Equal(new[] { 20, 21, 22, 23, 24, 20 }, got);
        R.OnLeaveGame();
        Assert.Equal(21, R.GetEmptyTitleLayer(1, 0, 1));
    }

    /// <summary>
    /// Hiding empties the buffer at once, without waiting for a frame, and later frames must not
    /// fill it again. Showing only asks for a recording, so its draws appear with the next frame.
    /// </summary>
    [Fact]
    public void Nothing_is_recorded_under_a_full_screen_panel_and_everything_again_after_it()
    {
        var troop = _rig.Follow(new Vector3(0, 0, 10));
        HUDUtility.AddTitleLineItem(troop.Id, 1, TitleRig.Icon);
        HUDUtility.SetTitleItemInfo(troop.Id, TitleRig.Icon, "", TitleRig.Gem, 0, 0);
        _rig.Frames(1);
        GiveMaterials();
        _rig.Frames(1);
        var buffer = R.m_cmdBuffer!;
        Assert.Equal(2, buffer.Count); // the icon atlas, then the font
        HUDUtility.HideHud();
        Assert.Equal(0, buffer.Count);
        _rig.Frames(2);
        Assert.Equal(0, buffer.Count);
        HUDUtility.OpenHud();
        _rig.Frames(1);
        Assert.Equal(2, buffer.Count);
        // The own-titles view hides layer 0; the per-layer switch hides every layer.
        HUDUtility.TitleShowSelf(true);
        _rig.Frames(1);
        Assert.Equal(0, buffer.Count);
        HUDUtility.TitleShowSelf(false);
        HUDUtility.TitleShowDynamic(false);
        _rig.Frames(1);
        Assert.Equal(0, buffer.Count);
        HUDUtility.TitleShowDynamic(true);
        // The draws come back without new materials, so the meshes survived being hidden.
        _rig.Frames(1);
        Assert.Equal(2, buffer.Count);
    }

    /// <summary>
    /// The test empties the buffer by hand: if it is still empty after three frames, nothing was
    /// recorded in them. The single draw after SetDirty is the font mesh, as this title has text
    /// only.
    /// </summary>
    [Fact]
    public void An_unchanged_frame_records_nothing_new()
    {
        _rig.Follow(new Vector3(0, 0, 10));
        _rig.Frames(1);
        GiveMaterials();
        _rig.Frames(1);
        var buffer = R.m_cmdBuffer!;
        buffer.Clear();
        _rig.Frames(3);
        Assert.Equal(0, buffer.Count); // nothing asked for a redraw: the buffer was not filled again
        R.SetDirty();
        _rig.Frames(1);
        Assert.Equal(1, buffer.Count);
    }

    /// <summary>
    /// A rebuild notice names the glyph source that changed. Only the source font 0 uses now
    /// counts, so the test swaps it first and shows that a notice for the old one leaves the
    /// corners alone.
    /// </summary>
    [Fact]
    public void The_font_rebuild_of_font_zero_reaches_every_batch_and_another_font_is_ignored()
    {
        var troop = _rig.Follow(new Vector3(0, 0, 10));
        _rig.Frames(1);
        var glyph = R.GetTitle(troop.Id)!._getHudVertex(0, 0, false)!;
        var old = _rig.Font.mDynamicFont!;
        // Keeps the old material and the same advances, so only the texture corners differ.
        var moved = HudGlyphFont.Parse("65 10 0 0 9 12 0.5 0.5 0.6 0.6\n66 8 0 0 7 12 0.6 0.5 0.7 0.6\n", 16, null, old.Material);
        _rig.Font.mDynamicFont = moved;
        R.OnAllFontChanged(old); // not font 0's glyph source any more
        Assert.Equal(Vector2.Zero, glyph.uvLU);
        R.OnAllFontChanged(moved);
        Assert.Equal(new Vector2(0.5f, 0.5f), glyph.uvLU);
        // New corners in the quads reach the screen only if their mesh is rebuilt, hence the dirty
        // mark.
        Assert.True(glyph.hudMesh!.IsDirty());
    }

    /// <summary>
    /// m_bOpenUI is true while the HUD is hidden, the reverse of what OpenHud suggests. The dynamic
    /// switch is kept apart from it: it covers titles and bubbles and leaves m_bOpenUI false.
    /// </summary>
    [Fact]
    public void Hiding_the_hud_covers_titles_numbers_and_bubbles_and_opening_it_brings_all_three_back()
    {
        var numbers = HudNumberRender.Instance;
        var talks = HUDTalk.HUDTalkRender.Instance;
        HUDUtility.HideHud();
        Assert.Equal((true, true, true), (R.m_bOpenUI, numbers.IsHidden, talks.IsHideAllTalk()));
        HUDUtility.OpenHud();
        Assert.Equal((false, false, false), (R.m_bOpenUI, numbers.IsHidden, talks.IsHideAllTalk()));
        HUDUtility.TitleShowDynamic(false);
        Assert.Equal((false, true), (R.m_bDynamicShow, talks.IsHideAllTalk()));
        HUDUtility.TitleShowDynamic(true);
        Assert.False(talks.IsHideAllTalk());
    }

    /// <summary>
    /// Quads hold a world anchor, so a moving camera leaves them valid, and only values measured
    /// from the camera change: the distance and the click area's place on screen. Rebuilding meshes
    /// on each camera step would be wasted work.
    /// </summary>
    [Fact]
    public void A_camera_that_moves_alone_updates_distances_and_clicks_but_rebuilds_no_mesh_of_a_still_title()
    {
        var troop = _rig.Follow(new Vector3(0, 0, 10));
        HUDUtility.RegisterTitleClick(troop.Id, TitleRig.Name, null);
        _rig.Frames(1);
        GiveMaterials();
        _rig.Frames(1);
        var title = R.GetTitle(troop.Id)!;
        var area = R.GetHudClickItem(title._itemDict[TitleRig.Name].clickID)!;
        var before = area.pos;
        var buffer = R.m_cmdBuffer!;
        // Emptied so that any recording after this point shows as a count above 0.
        buffer.Clear();
        _rig.Frames(1, eachFrame: () => _rig.Camera.Transform.Position = new Vector3(2, 0, 4));
        Assert.Equal(Vector3.Distance(title.m_vPos, new Vector3(2, 0, 4)), title.m_fDistToCamera, 3);
        Assert.NotEqual(before, area.pos);
        Assert.Equal(0, buffer.Count); // no mesh was rebuilt, so nothing asked for a new recording
        // The troop moves: its quads take the new anchor.
        _rig.Frames(1, eachFrame: () => troop.Target.Transform.Position = new Vector3(0, 0, 12));
        Assert.Equal(12f, title._getHudVertex(0, 0, false)!.WorldPos.Z);
    }

    /// <summary>
    /// Recording order is drawing order, so what comes later covers what came before. Each batch
    /// gets one title with a single icon and no text, which makes exactly one draw per batch and
    /// lets the buffer be compared mesh by mesh.
    /// </summary>
    [Fact]
    public void The_command_buffer_holds_the_sign_grid_then_static_main_static_and_the_layers_in_ascending_order()
    {
        var shader = Shader.Find(BuiltinShaders.Transparent)!;
        HUDTitleBatcher Batch(bool build, bool main, int layer)
        {
            int id = R.RegisterTitlePos(null, new Vector3(0, 0, 10), 0, 0, build, main, 1, layer);
            var t = R.GetTitle(id)!;
            // The line must exist before the item is filled, as filling an item of a missing line
            // throws.
            t.AddTitleLine(1, 0, 0, 0, 0);
            t.AddTitleLineItem(1, TitleRig.Icon, false);
            t.PushTitleItem(TitleRig.Icon, "", TitleRig.Gem, 0, 0);
            return t.m_pBatcher!;
        }
        // Registered out of drawing order on purpose; layer 30 is layer 25.
        var batches = new[] { Batch(false, false, 30), Batch(false, false, 0), Batch(true, true, 0), Batch(true, false, 0) };
        var grid = new HUDRender();
        var quad = HUDVertex.QueryVertex();
        quad.SpriteID = TitleRig.Gem;
        // The atlas id used to pick the mesh is read after this call, once the sprite has been set
        // and initialised.
        quad.InitSprite(0, 0);
        var gridMesh = grid.QueryMesh(quad.AtlasID, 0);
        quad.hudMesh = gridMesh;
        gridMesh.PushHUDVertex(quad);
        gridMesh.m_mat ??= new Material(shader);
        grid.FillMesh();
        // The batches build their meshes in this frame; only then can the loop below give them
        // materials.
        _rig.Frames(1);
        foreach (var b in batches)
        {
            var meshes = b.m_MeshRender.m_MeshList;
            for (int i = 0; i < meshes.size; i++) meshes[i].m_mat ??= new Material(shader);
        }
        R.SetSignGridRender(grid);
        R.SetDirty();
        _rig.Frames(1);
        var buffer = R.m_cmdBuffer!;
        var expected = new[] { gridMesh.m_Mesh, R.m_StaticBatcher.m_MeshRender.m_ValidList[0].m_Mesh,
            R.m_MainStaticBatcher.m_MeshRender.m_ValidList[0].m_Mesh, R.m_titleBatchers[0]!.m_MeshRender.m_ValidList[0].m_Mesh,
            R.m_titleBatchers[25]!.m_MeshRender.m_ValidList[0].m_Mesh };
        Assert.Equal(expected.Length, buffer.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Same(expected[i], buffer.GetDrawMesh(i));
        // Clearing the sign grid records again at once, without it.
        R.SetSignGridRender(null);
        Assert.Equal(expected.Length - 1, buffer.Count);
        // The quad and the grid belong to the test, and are given back only after the renderer has
        // let go of the grid.
        HUDVertex.ReleaseVertex(quad);
        grid.Release();
    }
}
