/*
 * Pins down the rules of a state machine, of the controller that wraps one and of a group that
 * holds several by key. States are test doubles that record the calls they get in a journal and
 * answer from settable flags, so the tests can compare both the order of calls and the effect of a
 * refusal. An unforced change asks for permission, then exits the current state and enters the
 * target. Forcing overrides the permission answers, but not a refused exit.
 */
using Duvenor.Runtime.Core;

namespace Game.Tests.Core;

public class StateMachineTests
{
    /// <summary>A state that writes every question it is asked into a shared journal and answers as told.</summary>
    private sealed class Step : TStateBase<string>
    {
        /// <summary>
        /// Handed in from outside so that several states write to one list, which makes the order
        /// between them visible.
        /// </summary>
        private readonly List<string> _journal;
        /// <summary>
        /// The defaults allow every change; a test switches off just the answer it is about.
        /// </summary>
        public bool Enterable = true, Leavable = true, EnterAnswer = true;

        public Step(List<string> journal) => _journal = journal;

        /// <summary>
        /// Exposes the context held by the base class, so that a test can read what the machine
        /// passed on.
        /// </summary>
        public string? Seen => Context;
        /// <summary>
        /// The Index prefix comes from the machine, which sets it in AddState; the state does not
        /// choose its own number.
        /// </summary>
        public override bool TryChange() { _journal.Add($"{Index}.try"); return Enterable; }
        public override bool OnEnter() { _journal.Add($"{Index}.enter"); return EnterAnswer; }
        public override bool OnExit() { _journal.Add($"{Index}.exit"); return Leavable; }
        public override void RemoveContext() => _journal.Add($"{Index}.remove");
        public override void Dispose() => _journal.Add($"{Index}.dispose");
    }

    /// <summary>A state whose permission question is its own (the base seals CanInterrupt).</summary>
    private sealed class Stubborn : TState<string>
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// False unless set, so this state refuses interruption by default.
        /// </summary>
        public bool Interruptible;
        public int Index { get; set; }
        public bool CanInterrupt(int target) { Journal.Add("interrupt"); return Interruptible; }
        public bool OnEnter() => true;
        public bool OnExit() { Journal.Add("exit"); return true; }
        public void Reset() { }
        public void SetContext(string context) { }
        public void RemoveContext() { }
        public bool TryChange() => true;
        /// <summary>
        /// A value other than zero, to tell a state's answer from that of a machine without a
        /// current state.
        /// </summary>
        public int FixedUpdate() => 7;
        public void Dispose() => Journal.Add("dispose");
    }

    private readonly List<string> _journal = new();

    /// <summary>
    /// Builds a machine with one Step per index, all writing to the shared journal. The indexes
    /// must differ, since a repeated one is refused and fails the assertion.
    /// </summary>
    private TFStateMachine<string> Machine(params int[] indexes)
    {
        var fsm = new TFStateMachine<string>();
        foreach (var i in indexes) Assert.True(fsm.AddState(i, new Step(_journal)));
        return fsm;
    }

    [Fact]
    public void AddState_refuses_null_and_a_used_index()
    {
        var fsm = Machine(1);
        Assert.False(fsm.AddState(1, new Step(_journal)));
        Assert.False(fsm.AddState(2, null));
        Assert.Equal(1, fsm.StateCount);
    }

    [Fact]
    public void A_change_exits_the_current_state_enters_the_target_and_keeps_the_previous()
    {
        var fsm = Machine(1, 2);
        Assert.True(fsm.ChangeState(1, false));
        Assert.True(fsm.ChangeState(2, false));
        // The first change has nothing to exit. In the second, the target is asked before the
        // current state exits, so a refusing target leaves the current state undisturbed.
        Assert.Equal(new[] { "1.try", "1.enter", "2.try", "1.exit", "2.enter" }, _journal);
        Assert.Equal(2, fsm.CurrentState!.Index);
        Assert.Equal(1, fsm.PrevState!.Index);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_change_to_the_current_index_is_never_made(bool force)
    {
        var fsm = Machine(1);
        fsm.ChangeState(1, false);
        // Force makes no difference here: the state is not exited and entered again, and the
        // answer is false.
        Assert.False(fsm.ChangeState(1, force));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refusing_OnExit_keeps_the_machine_where_it_is(bool force)
    {
        var fsm = Machine(1, 2);
        fsm.ChangeState(1, false);
        ((Step)fsm.CurrentState!).Leavable = false;
        // OnExit has the last word even when forced, so a caller that forces a change must still
        // check the result.
        Assert.False(fsm.ChangeState(2, force));
        Assert.Equal(1, fsm.CurrentState!.Index);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Force_enters_a_target_whose_TryChange_refuses(bool force, bool entered)
    {
        var fsm = Machine(1);
        ((Step)fsm.GetState(1)!).Enterable = false;
        // The answer and the current state must agree: refused means false and no current state,
        // forced means true and state 1.
        Assert.Equal(entered, fsm.ChangeState(1, force));
        Assert.Equal(entered, fsm.CurrentState is not null);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Force_leaves_a_state_that_refuses_interruption(bool force, bool changed)
    {
        var fsm = new TFStateMachine<string>();
        var stubborn = new Stubborn();
        fsm.AddState(1, stubborn);
        fsm.AddState(2, new Step(_journal));
        fsm.ChangeState(1, false);
        Assert.Equal(changed, fsm.ChangeState(2, force));
        // Unforced, the refusal to CanInterrupt ends the change before OnExit. Forced,
        // CanInterrupt is not even asked and the state goes straight to its exit.
        Assert.Equal(force ? new[] { "exit" } : new[] { "interrupt" }, stubborn.Journal);
    }

    [Fact]
    public void OnEnter_answers_the_change_but_the_change_stands()
    {
        var fsm = Machine(1);
        ((Step)fsm.GetState(1)!).EnterAnswer = false;
        // The result passes on OnEnter's answer, and the target is already current by then. False
        // therefore does not prove that the machine stayed where it was.
        Assert.False(fsm.ChangeState(1, false));
        Assert.Equal(1, fsm.CurrentState!.Index);
    }

    [Fact]
    public void Listeners_hear_changes_but_not_a_first_change_into_zero()
    {
        var fsm = Machine(0, 3);
        var heard = new List<(int, int)>();
        fsm.ChangeState(0, false);
        // Adding a listener calls it at once, which gives the first (0, 0): the current state is
        // 0, and a missing previous state is also reported as 0. The pairs after it are current
        // index, then last index.
        fsm.AddStateChangeListener((c, l) => heard.Add((c, l)));
        fsm.ChangeState(3, false);
        fsm.ChangeState(0, false);
        Assert.Equal(new[] { (0, 0), (3, 0), (0, 3) }, heard);
    }

    [Fact]
    public void A_late_listener_is_called_at_once_with_the_current_pair_and_can_be_removed()
    {
        var fsm = Machine(2, 5);
        fsm.ChangeState(2, false);
        fsm.ChangeState(5, false);
        var heard = new List<(int, int)>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action<int, int> listener = (c, l) => heard.Add((c, l));
        fsm.AddStateChangeListener(listener);
        fsm.RemoveStateChangeListener(listener);
        fsm.ChangeState(2, false);
        // The one pair comes from the call on adding; the later change from 5 back to 2 is not
        // heard.
        Assert.Equal(new[] { (5, 2) }, heard);
    }

    [Fact]
    public void Removing_the_current_state_clears_it_so_no_disposed_state_is_asked_again()
    {
        var fsm = Machine(1, 2);
        fsm.ChangeState(1, false);
        fsm.ChangeState(2, false);
        _journal.Clear();
        // Removal takes the context away and disposes the state without calling its OnExit.
        fsm.RemoveState(2);
        Assert.Null(fsm.CurrentState);
        Assert.Equal(new[] { "2.remove", "2.dispose" }, _journal);

        _journal.Clear();
        // With no current state, this runs like a first change: no exit is recorded, and the
        // previous state, which was 1 before, becomes null.
        Assert.True(fsm.ChangeState(1, false));
        Assert.Equal(new[] { "1.try", "1.enter" }, _journal);
        Assert.Null(fsm.PrevState);
    }

    [Fact]
    public void Removing_the_previous_state_clears_the_previous_reference()
    {
        var fsm = Machine(1, 2);
        fsm.ChangeState(1, false);
        fsm.ChangeState(2, false);
        // The reference to a removed state must not linger as PrevState; the current state is
        // unaffected.
        fsm.RemoveState(1);
        Assert.Null(fsm.PrevState);
        Assert.Equal(2, fsm.CurrentState!.Index);
    }

    [Fact]
    public void The_context_reaches_every_state_and_dispose_releases_them_in_order()
    {
        var fsm = Machine(1, 2);
        fsm.SetContext("ctx");
        Assert.Equal("ctx", ((Step)fsm.GetState(2)!).Seen);
        var late = new Step(_journal);
        // The machine keeps its context and hands it to states added later, so SetContext may come
        // before or after AddState.
        fsm.AddState(3, late);
        Assert.Equal("ctx", late.Seen);
        _journal.Clear();
        fsm.Dispose();
        // Each state loses its context before it is disposed, and is finished before the next one
        // begins.
        Assert.Equal(new[] { "1.remove", "1.dispose", "2.remove", "2.dispose", "3.remove", "3.dispose" }, _journal);
        Assert.Equal(0, fsm.StateCount);
    }

    [Fact]
    public void FixedUpdate_runs_the_current_state_or_answers_zero()
    {
        var fsm = new TFStateMachine<string>();
        // Ticking a machine without a current state is allowed and gives 0.
        Assert.Equal(0, fsm.FixedUpdate());
        fsm.AddState(1, new Stubborn());
        fsm.ChangeState(1, false);
        Assert.Equal(7, fsm.FixedUpdate());
    }

    private sealed class Controller : TFSMController<string>
    {
        public readonly List<string> Hooks = new();
        /// <summary>
        /// Opens the inherited change method to the tests, without force.
        /// </summary>
        public bool Change(int i) => _ChangeState(i, false);
        protected override void _OnRemoveContext(string context) => Hooks.Add("remove " + context);
        protected override void _OnSetContext(string context) => Hooks.Add("set " + context);
    }

    private sealed class Counting : TState<string>
    {
        public int Ticks;
        public int Index { get; set; }
        public bool CanInterrupt(int target) => true;
        public bool OnEnter() => true;
        public bool OnExit() => true;
        public void Reset() { }
        public void SetContext(string context) { }
        public void RemoveContext() { }
        public bool TryChange() => true;
        /// <summary>
        /// Counts the ticks, so a tick withheld by the controller shows as an unchanged number.
        /// </summary>
        public int FixedUpdate() => ++Ticks;
        public void Dispose() { }
    }

    [Fact]
    public void A_controller_runs_its_machine_only_while_enabled()
    {
        var c = new Controller();
        var s = new Counting();
        c.AddState(4, s);
        // The controller reports a missing state as -1, where the machine itself returns null.
        Assert.Equal(-1, c.CurrentState);
        c.Change(4);
        // The change above works while the controller is disabled, but this tick does not reach
        // the state until Enable is set.
        c.FixedUpdate();
        Assert.Equal(0, s.Ticks);
        c.Enable = true;
        c.FixedUpdate();
        Assert.Equal(1, s.Ticks);
        Assert.Equal(4, c.CurrentState);
        Assert.Equal(-1, c.LastState);
    }

    [Fact]
    public void A_controller_context_change_runs_its_hooks_and_reaches_the_states()
    {
        var c = new Controller();
        var step = new Step(_journal);
        c.AddState(1, step);
        // No earlier context exists, so just the set hook runs. The next assignment runs the
        // remove hook with the old value before the set hook with the new one.
        c.Context = "a";
        c.Context = "b";
        Assert.Equal(new[] { "set a", "remove a", "set b" }, c.Hooks);
        Assert.Equal("b", step.Seen);
    }

    [Fact]
    public void A_group_answers_per_key_and_refuses_missing_keys()
    {
        var group = new FSMGroup<string>();
        var fsm = Machine(1, 2);
        group.SetContext("g");
        // The group's context was set before the machine joined, so adding the machine must pass
        // it on to the states already inside.
        Assert.True(group.AddFSM(7, fsm));
        Assert.False(group.AddFSM(7, Machine(1)));
        Assert.False(group.AddFSM(8, null));
        Assert.Equal("g", ((Step)fsm.GetState(1)!).Seen);

        Assert.True(group.ChangeState(7, 1, false));
        Assert.True(group.ChangeState(7, 2, false));
        Assert.Equal(2, group.CurrentStateIndex(7));
        Assert.Equal(1, group.PrevStateIndex(7));
        // An unknown key does not throw: each call answers with its own empty value, which is
        // false, null or -1.
        Assert.False(group.ChangeState(9, 1, false));
        Assert.Null(group.CurrentState(9));
        Assert.Equal(-1, group.PrevStateIndex(9));
        Assert.False(group.AddStateChangeListener(9, (_, _) => { }));

        // Disposing the group also disposes its machines, so the one held here loses its states
        // and key 7 then reads as -1.
        group.Dispose();
        Assert.Equal(0, fsm.StateCount);
        Assert.Equal(-1, group.CurrentStateIndex(7));
    }
}
