/*
 * Exercises soldiers and heroes through the static battle utility: registration, movement,
 * re-keying, model points and container reuse. Adding a troop registers its entity at once, but
 * the model arrives over later frames, so tests that need it call WaitForModel. Movement advances
 * only when the world is stepped, which makes distances and arrival frames predictable. Finished
 * moves come back through one bound callback that collects pairs of type and id in _reports.
 */
using System.Numerics;
using Duvenor.Runtime.Presentation;
using Engine;
using Game.Tests.Core;

namespace Game.Tests.Scene;

[Collection("World")]
public sealed class BattleTroopTests : IDisposable
{
    private readonly BattleTestWorld _w = new();
    /// <summary>
    /// Type 1 stands for a hero and type 2 for a soldier, so (2, 4) says that soldier 4 has
    /// arrived.
    /// </summary>
    private readonly List<(int Type, int Id)> _reports = new();

    /// <summary>
    /// Field initializers run before this body, so the world already exists when the callback is
    /// bound.
    /// </summary>
    public BattleTroopTests() => BattleUtility.BindRoleMoveComplete((t, id) => _reports.Add((t, id)));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The entity is valid on return, but its Model can still be null.
    /// </summary>
    private BattleSoldierEntity Soldier(int id, string model = "Knight", bool active = true)
    {
        BattleUtility.AddSoldier(id, model, 1f, active, null);
        return BattleMgr.Instance.GetSoldier(id)!;
    }

    private BattleHeroEntity Hero(int id, string model = "Archer")
    {
        BattleUtility.AddHero(id, model, 1f, true, null);
        return BattleMgr.Instance.GetHero(id)!;
    }

    private void WaitForModel(TroopEntity t) => _w.StepUntil(() => t.Model is not null);

    /// <summary>
    /// Soldiers and heroes are keyed separately, so both can hold id 7 at the same time.
    /// </summary>
    [Fact]
    public void Soldiers_stand_at_0_2_and_heroes_at_0_in_their_own_key_spaces_named_by_id()
    {
        var s = Soldier(7);
        var h = Hero(7);
        BattleUtility.SetSoldierPos(7, 3, 4);
        BattleUtility.SetHeroPos(7, 3, 4);
        Assert.Equal(new Vector3(3, 0.2f, 4), s.Transform.Position);
        Assert.Equal(new Vector3(3, 0, 4), h.Transform.Position);
        Assert.Equal("7", s.SceneObject.Name);
        Assert.Same(BattleMgr.Instance.SoldierRoot!.Transform, s.Transform.Parent);
        Assert.Same(BattleMgr.Instance.HeroRoot!.Transform, h.Transform.Parent);
        Assert.True(h.CheckClick());
        Assert.True(h.selfBox!.Enabled);
        h.SetCanClick(false);
        Assert.False(h.selfBox.Enabled);
    }

    [Fact]
    public void A_second_add_of_a_registered_id_is_refused_with_its_error_line_for_soldiers_and_heroes()
    {
        var s = Soldier(5);
        BattleUtility.AddSoldier(5, "Archer", 1f, true, null);
        // The line is the constant, then the id, a fixed label and the name of the refused model.
        // The first troop stays registered.
        Assert.Equal(1, _w.Log.Count(BattleMgr.DuplicateSoldierLog + "5SoldierNameArcher"));
        Assert.Same(s, BattleMgr.Instance.GetSoldier(5));
        var h = Hero(5);
        BattleUtility.AddHero(5, "Knight", 1f, true, null);
        Assert.Equal(1, _w.Log.Count(BattleMgr.DuplicateHeroLog + "5HeroNameKnight"));
        Assert.Same(h, BattleMgr.Instance.GetHero(5));
        Assert.Equal((1, 1), (BattleMgr.Instance.SoldierCount, BattleMgr.Instance.HeroCount));
    }

    [Fact]
    public void A_finished_move_is_reported_once_a_stopped_one_never_and_nothing_after_unbinding()
    {
        Soldier(1);
        Soldier(2);
        Hero(3);
        BattleUtility.SetSoldierPos(1, 0, 0);
        BattleUtility.SetSoldierPos(2, 0, 0);
        BattleUtility.SoldierStartMove(1, 4, 0, 1, (int)TroopMovePathType.Direct);
        BattleUtility.SoldierStartMove(2, 4, 0, 1, (int)TroopMovePathType.Direct);
        BattleUtility.HeroStartMove(3, 0, 2, 1, (int)TroopMovePathType.Direct);
        // One frame first, so that soldier 2 is already under way when it is stopped.
        _w.Step(0.1f);
        BattleUtility.SoldierStopMove(2);
        for (int i = 0; i < 20; i++) _w.Step(0.1f);
        Assert.Equal(new[] { (1, 3), (2, 1) }, _reports.OrderBy(r => r.Type).ToArray());
        BattleUtility.UnBindRoleMoveComplete();
        // Without a callback the move still runs to its end; only the report is missing, so the
        // count stays at two.
        BattleUtility.SoldierStartMove(1, 0, 0, 1, (int)TroopMovePathType.Direct);
        for (int i = 0; i < 20; i++) _w.Step(0.1f);
        Assert.Equal(2, _reports.Count);
        Assert.False(BattleMgr.Instance.GetSoldier(1)!.ComMove.IsMoving);
    }

    [Fact]
    public void A_soldier_on_a_turning_path_from_its_height_to_the_ground_arrives_on_the_target_and_reports()
    {
        var s = Soldier(4);
        BattleUtility.SetSoldierPos(4, 0, 0); // height 0.2
        BattleUtility.SoldierStartMove(4, 8, 4, 1, (int)TroopMovePathType.Turning);
        // Stops at the first report, or after 40 steps, which is 4 seconds, so a move that never
        // ends fails the test instead of hanging it.
        for (int i = 0; i < 40 && _reports.Count == 0; i++) _w.Step(0.1f);
        Assert.Equal(new[] { (2, 4) }, _reports);
        // The target height is 0, not the 0.2 at which the soldier was placed, so arriving changes
        // the height as well.
        Assert.Equal(new Vector3(8, 0, 4), s.Transform.Position);
        Assert.Equal(new Vector3(8, 0, 4), s.curPos);
    }

    [Fact]
    public void Removing_a_troop_from_inside_the_report_keeps_the_frame_pass_valid()
    {
        Soldier(1);
        Soldier(2);
        // Binding again replaces the callback from the constructor; were both active, a single
        // arrival would add two entries.
        BattleUtility.BindRoleMoveComplete((t, id) =>
        {
            _reports.Add((t, id));
            // If soldier 1 reports first, 3 - 1 = 2 is removed and soldier 11 is added, in the
            // middle of the manager's own pass over its troops. Soldier 2 then never reports, and
            // 1 and 11 remain, which gives one report and two soldiers.
            BattleUtility.RemoveSoldier(3 - id);
            BattleUtility.AddSoldier(10 + id, "Knight", 1, true, null);
        });
        BattleUtility.SetSoldierPos(1, 0, 0);
        BattleUtility.SetSoldierPos(2, 0, 0);
        // Both targets are the spots where the soldiers already stand, so the moves end in the
        // very next frame.
        BattleUtility.SoldierStartMove(1, 0, 0, 1, 1);
        BattleUtility.SoldierStartMove(2, 0, 0, 1, 1);
        _w.Step(0.1f);
        Assert.Single(_reports);
        Assert.Equal(2, BattleMgr.Instance.SoldierCount);
    }

    [Fact]
    public void Re_keying_moves_the_name_onto_the_new_id_onto_the_same_id_changes_nothing_and_onto_a_taken_id_is_refused()
    {
        var a = Soldier(3);
        var b = Soldier(4);
        BattleUtility.ChangeSoldierId(3, 8);
        Assert.Equal("8", a.SceneObject.Name);
        Assert.Equal(8, a.Id);
        // Id 3 must no longer lead to the soldier; if a stale entry remained, this would remove
        // the one now known as 8.
        BattleUtility.RemoveSoldier(3);
        Assert.Same(a, BattleMgr.Instance.GetSoldier(8));

        BattleUtility.ChangeSoldierId(8, 8);
        Assert.Same(a, BattleMgr.Instance.GetSoldier(8));

        BattleUtility.ChangeSoldierId(8, 4);
        Assert.Contains(_w.Log.Lines, l => l.Text.Contains("cannot take ID 4"));
        Assert.Same(a, BattleMgr.Instance.GetSoldier(8));
        Assert.Same(b, BattleMgr.Instance.GetSoldier(4));
        Assert.Equal(8, a.Id);
    }

    [Fact]
    public void Model_points_answer_the_root_until_the_model_arrives_then_its_points_and_a_reused_container_forgets_the_old_model()
    {
        var s = Soldier(1);
        // An unknown point number gives null even before the model is there, while a known one
        // falls back to the root.
        Assert.Null(BattleUtility.GetSoldierModelPoint(1, 9));
        Assert.Same(s.Root, BattleUtility.GetSoldierModelPoint(1, 2));
        WaitForModel(s);
        Assert.Same(s.Root, BattleUtility.GetSoldierModelPoint(1, 0));
        Assert.Same(s.Root, BattleUtility.GetSoldierModelPoint(1, 1));
        Assert.Equal("Atk", BattleUtility.GetSoldierModelPoint(1, 2)!.Name);
        Assert.Equal("Turret", BattleUtility.GetSoldierModelPoint(1, 5)!.Name);

        BattleUtility.RemoveSoldier(1);
        var again = Soldier(2, "NoSuchModel"); // the same container, a model that never comes
        Assert.Same(s, again);
        // Had the container kept its old model, this would answer that model's Atk point.
        Assert.Same(again.Root, BattleUtility.GetSoldierModelPoint(2, 2));
    }

    [Fact]
    public void A_container_handed_out_after_the_managers_disposal_keeps_its_model_but_not_the_old_move_or_jump()
    {
        var s = Soldier(1);
        WaitForModel(s);
        var model = s.Model;
        BattleUtility.SetSoldierPos(1, 0, 0);
        // The move and the jump are both far from finished when the manager is destroyed, so each
        // could leak into the next use of the container.
        BattleUtility.SoldierStartMove(1, 40, 0, 1, 1);
        BattleUtility.SoldierStartJump(1, 0, 0, 40, 0);
        _w.Step(0.1f);
        BattleMgr.Instance.Destroy();
        Assert.False(BattleMgr.HasInstance);

        // Adding a soldier brings the manager back. The container comes with its model, which a
        // container given back by RemoveSoldier does not keep.
        var again = Soldier(6);
        Assert.Same(s, again);
        Assert.Same(model, again.Model);
        Assert.False(again.ComMove.IsMoving);
        Assert.False(again.ComJump.IsJumping);
        BattleUtility.SetSoldierPos(6, 1, 1);
        BattleUtility.BindRoleMoveComplete((t, id) => _reports.Add((t, id)));
        for (int i = 0; i < 5; i++) _w.Step(0.1f);
        // A surviving move would have carried the soldier away from this spot during the five
        // frames.
        Assert.Equal(new Vector3(1, 0.2f, 1), again.Transform.Position);
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_troop_added_hidden_is_hidden_and_shows_when_asked()
    {
        var s = Soldier(1, active: false);
        Assert.False(s.SceneObject.ActiveSelf);
        Assert.False(s.EntityActive);
        BattleUtility.SetSoldierActive(1, true);
        Assert.True(s.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// At world speed 1 a step of 0.1 seconds covers 0.4 units, and at 0.5 it covers 0.2. Had 1.005
    /// been applied, the result would be 0.402, which the four decimals compared would tell apart.
    /// </summary>
    [Theory]
    [InlineData(1.005f, 0.4f)] // under the 0.01 threshold: still world speed 1
    [InlineData(0.5f, 0.2f)]
    public void World_speed_scales_the_move_step_and_small_changes_are_ignored(float worldSpeed, float expectedX)
    {
        var s = Soldier(1);
        BattleUtility.SetSoldierPos(1, 0, 0);
        BattleUtility.SetSoldierWorldSpeed(1, worldSpeed);
        BattleUtility.SoldierStartMove(1, 40, 0, 1, 1);
        _w.Step(0.1f);
        Assert.Equal(expectedX, s.Transform.Position.X, 4);
    }

    /// <summary>
    /// The Bare model loads but carries no ModelAssetItem. It is still accepted, with one log line,
    /// and the action name is remembered although nothing can play it.
    /// </summary>
    [Fact]
    public void A_troop_without_a_model_item_is_logged_and_stays_unanimated()
    {
        var s = Soldier(1, "Bare");
        WaitForModel(s);
        Assert.Equal(1, _w.Log.Count(ModelEntityBase.MissingAssetItemLog + "Bare"));
        Assert.Null(s.AssetItem);
        BattleUtility.PlaySoldierAction(1, "run", 1, false); // nothing to play: no failure
        Assert.Equal("run", s.ComAni.ActionName);
    }

    /// <summary>
    /// A missing id is no error: commands return quietly, lookups give null and the animation query
    /// gives false.
    /// </summary>
    [Fact]
    public void Operations_on_absent_ids_do_nothing_and_queries_answer_nothing()
    {
        BattleUtility.SetSoldierPos(99, 1, 1);
        BattleUtility.SoldierStartMove(99, 1, 1, 1, 1);
        BattleUtility.RemoveHero(99);
        BattleUtility.ChangeHeroId(99, 100);
        Assert.Null(BattleUtility.GetSoldierTransform(99));
        Assert.Null(BattleUtility.GetHeroModelPoint(99, 1));
        Assert.False(BattleUtility.IsThisAniPlaying(99, "run"));
    }
}
