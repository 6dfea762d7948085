/*
 * Checks how a core takes its modules through init, inject, start, tick, end and dispose. The fake
 * modules write each lifecycle step as text into one static list, and the tests compare that list
 * with an expected order. OrderBuilder turns a list of types into a running core and hands it to a
 * callback. Since the list and the singletons are shared by the whole process, both are reset
 * before a test, and the class stays in the "World" collection so that it does not run in parallel
 * with the others there.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;
using Game.Tests.Core;
using ModuleCore = Duvenor.Runtime.Modules.Core;

namespace Game.Tests.Modules;

internal static class ModuleJournal
{
    public static readonly List<string> Events = new();
}

public interface IThirdService
{
    string Name { get; }
}

public class JournalModule : UpdateModule
{
    /// <summary>
    /// Uses the runtime type, so one set of hooks serves the subclasses: a SecondModule writes
    /// "SecondModule.init".
    /// </summary>
    protected virtual string Tag => GetType().Name;
    public int Ticks;
    public int LateTicks;
    protected override void OnInit() => ModuleJournal.Events.Add(Tag + ".init");
    protected override void OnInject() => ModuleJournal.Events.Add(Tag + ".inject");
    protected override void OnStart() => ModuleJournal.Events.Add(Tag + ".start");
    protected override void OnEnd() => ModuleJournal.Events.Add(Tag + ".end");
    protected override void OnDispose() => ModuleJournal.Events.Add(Tag + ".dispose");
    protected override void OnUpdate(float deltaTime) => Ticks++;
    protected override void OnLateUpdate() => LateTicks++;
}

/// <summary>Needs a service that the module registered after it binds.</summary>
public sealed class FirstModule : JournalModule
{
    [Autowired] public IThirdService? third;
    public string? SeenAtInject;

    protected override void OnInject()
    {
        // Read before the base call and kept, so a test can tell that the field was already filled
        // when OnInject ran, not merely afterwards.
        SeenAtInject = third?.Name;
        base.OnInject();
    }
}

public sealed class SecondModule : JournalModule { }

public sealed class ThirdModule : JournalModule, IThirdService
{
    public string Name => "third";

    protected override void OnInit()
    {
        base.OnInit();
        // Binding during init is early enough even for a module registered before this one,
        // because injection begins after the last init.
        IoCRepository.Instance.Bind<IThirdService>(this);
    }
}

/// <summary>A plain module: not ticked.</summary>
public sealed class PlainModule : ModuleBase
{
    protected override void OnInit() => ModuleJournal.Events.Add("plain.init");
}

/// <summary>Fails on every tick.</summary>
public sealed class FaultyModule : JournalModule
{
    /// <summary>
    /// Throws without counting, so the failure must be caught by whoever ticks the module.
    /// </summary>
    protected override void OnUpdate(float deltaTime) => throw new InvalidOperationException("tick broke");
    protected override void OnLateUpdate() => throw new InvalidOperationException("late tick broke");
}

public interface IUnboundService { }

public sealed class NeedsUnboundModule : JournalModule
{
    /// <summary>
    /// No module here binds this interface, so injecting the field cannot succeed.
    /// </summary>
    [Autowired] public IUnboundService? missing;
}

public sealed class OrderBuilder : AbsCoreBuilder
{
    private readonly Type[] _types;
    public OrderBuilder(params Type[] types) => _types = types;

    protected override void Create()
    {
        // Types go in exactly as given, repeats included, which leaves duplicate handling to the
        // core.
        foreach (var t in _types) AddModule(t);
        Finish();
    }
}

[Collection("World")]
public class CoreTests : IDisposable
{
    public CoreTests()
    {
        SingletonManager.Instance.DestorySingletons();
        // Cleared after the singletons are destroyed, so anything written during that teardown is
        // gone too.
        ModuleJournal.Events.Clear();
    }

    public void Dispose() => SingletonManager.Instance.DestorySingletons();

    [Fact]
    public void BuildInitialisesAllThenInjectsAllThenStartsAllThenCallsBack()
    {
        ModuleCore? built = null;
        new OrderBuilder(typeof(FirstModule), typeof(SecondModule), typeof(ThirdModule))
            .Run(core => { built = core; ModuleJournal.Events.Add("created"); });

        Assert.Equal(new[]
        {
            "FirstModule.init", "SecondModule.init", "ThirdModule.init",
            "FirstModule.inject", "SecondModule.inject", "ThirdModule.inject",
            "FirstModule.start", "SecondModule.start", "ThirdModule.start",
            "created",
        }, ModuleJournal.Events);
        Assert.NotNull(built);
        Assert.True(built!.Started);
        Assert.Equal(3, built.Modules.Count);
        Assert.Equal(3, built.Updates.Count);
        Assert.Equal(3, built.LateUpdates.Count);
    }

    [Fact]
    public void AFieldBoundByALaterModuleIsInjected()
    {
        ModuleCore? built = null;
        new OrderBuilder(typeof(FirstModule), typeof(ThirdModule)).Run(c => built = c);
        var first = built!.GetModule<FirstModule>()!;
        var third = built.GetModule<ThirdModule>()!;
        Assert.Same(third, first.third);
        Assert.Equal("third", first.SeenAtInject);
        // A module can be fetched by its own class as well as by an interface it bound itself.
        Assert.Same(first, IoCRepository.Instance.Get<FirstModule>());
        Assert.Same(third, IoCRepository.Instance.Get(typeof(IThirdService)));
    }

    [Fact]
    public void ADuplicateModuleClassIsRegisteredOnce()
    {
        ModuleCore? built = null;
        // Three types go in but two modules come out; of those, PlainModule is not an
        // UpdateModule, so each tick list holds one entry.
        new OrderBuilder(typeof(SecondModule), typeof(PlainModule), typeof(SecondModule)).Run(c => built = c);
        Assert.Equal(2, built!.Modules.Count);
        Assert.Single(built.Updates.ToArray()!);
        Assert.Single(built.LateUpdates.ToArray()!);
        Assert.Equal(1, ModuleJournal.Events.Count(e => e == "SecondModule.init"));
        Assert.Equal(1, ModuleJournal.Events.Count(e => e == "SecondModule.start"));
        // CheckType answers whether a type is still free to add: false for one already registered,
        // true for a new one.
        Assert.False(built.CheckType(typeof(PlainModule)));
        Assert.True(built.CheckType(typeof(FirstModule)));
    }

    [Fact]
    public void AnUnboundServiceFieldStopsTheBuild()
    {
        bool called = false;
        var builder = new OrderBuilder(typeof(SecondModule), typeof(NeedsUnboundModule));
        Assert.ThrowsAny<Exception>(() => builder.Run(_ => called = true));
        Assert.False(called);
        Assert.False(builder.BuiltCore!.Started);
        // SecondModule has what it needs, yet it must not start either: a failed injection stops
        // the build before the first start.
        Assert.DoesNotContain("SecondModule.start", ModuleJournal.Events);
    }

    [Fact]
    public void CoreTicksOnlyWhileStarted()
    {
        ModuleCore? built = null;
        new OrderBuilder(typeof(SecondModule), typeof(ThirdModule)).Run(c => built = c);
        var second = built!.GetModule<SecondModule>()!;
        built.Update(0.1f);
        built.LateUpdate();
        Assert.Equal(1, second.Ticks);
        Assert.Equal(1, second.LateTicks);

        built.End();
        Assert.False(second.Started);
        second.Start(); // started on its own, but its core is ended
        built.Update(0.1f);
        built.LateUpdate();
        Assert.Equal(1, second.Ticks);
        Assert.Equal(1, second.LateTicks);

        // Restarting the core resumes ticking for a module that was already started by hand, and
        // the count goes from 1 to 2.
        built.Start();
        built.Update(0.1f);
        Assert.Equal(2, second.Ticks);
    }

    [Fact]
    public void AFailingModuleIsLoggedAndTheOthersStillTickThatFrame()
    {
        ModuleCore? built = null;
        new OrderBuilder(typeof(SecondModule), typeof(FaultyModule), typeof(ThirdModule)).Run(c => built = c);
        var second = built!.GetModule<SecondModule>()!;
        var third = built.GetModule<ThirdModule>()!;
        using var log = new EngineLogCapture();

        built.Update(0.1f);
        built.LateUpdate();
        built.Update(0.1f);

        // Two updates and one late update give (2, 1) for the module before the faulty one and for
        // the one after it.
        Assert.Equal((2, 1), (second.Ticks, second.LateTicks));
        Assert.Equal((2, 1), (third.Ticks, third.LateTicks));
        var errors = log.Lines.Where(l => l.Channel == LogChannel.Error).Select(l => l.Text).ToArray();
        // One error per failing call, in call order: Update, LateUpdate, Update. A failure does
        // not switch the module off for later frames.
        Assert.Equal(3, errors.Length);
        Assert.StartsWith(typeof(FaultyModule).FullName + ".Update failed: ", errors[0]);
        Assert.Contains("tick broke", errors[0]);
        Assert.StartsWith(typeof(FaultyModule).FullName + ".LateUpdate failed: ", errors[1]);
        Assert.True(built.Started);
    }

    [Fact]
    public void ModuleLifecycleStepsAreIdempotent()
    {
        var m = new SecondModule();
        // A tick before Init and Start is ignored, so the counter stays at 0.
        m.Update(1f);
        Assert.Equal(0, m.Ticks);

        m.Init();
        m.Init();
        m.Start();
        m.Start();
        m.End();
        m.End();
        m.Start();
        // The module is running again here, so Dispose ends it first; that is why "end" appears
        // twice in the expected list but "dispose" once.
        m.Dispose();
        m.Dispose();
        Assert.Equal(new[]
        {
            "SecondModule.init", "SecondModule.start", "SecondModule.end",
            "SecondModule.start", "SecondModule.end", "SecondModule.dispose",
        }, ModuleJournal.Events);
        Assert.False(m.Started);
        Assert.False(m.IsInit);
    }

    [Fact]
    public void RemoveModuleDisposesItAndDropsItFromEveryList()
    {
        ModuleCore? built = null;
        new OrderBuilder(typeof(SecondModule), typeof(ThirdModule)).Run(c => built = c);
        var second = built!.GetModule<SecondModule>()!;
        // Drops the build events so that the comparison sees just what the removal wrote.
        ModuleJournal.Events.Clear();
        built.RemoveModule(second);
        Assert.Equal(new[] { "SecondModule.end", "SecondModule.dispose" }, ModuleJournal.Events);
        Assert.IsType<ThirdModule>(Assert.Single(built.Modules.ToArray()!));
        Assert.Single(built.Updates.ToArray()!);
        Assert.Single(built.LateUpdates.ToArray()!);

        ModuleJournal.Events.Clear();
        // Disposing the core reaches the remaining module alone; the removed one is not ended or
        // disposed a second time.
        built.Dispose();
        Assert.Equal(new[] { "ThirdModule.end", "ThirdModule.dispose" }, ModuleJournal.Events);
    }
}
