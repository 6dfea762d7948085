/*
 * Exercises binding, lookup and field injection of the process-wide repository, using small probe
 * classes whose fields and counters record what the injector did to them. The tests share one
 * singleton, so the constructor and Dispose both destroy the singletons to stop a binding leaking
 * into the next test. The "World" collection covers the rest: xUnit does not run classes of one
 * collection in parallel.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Game.Tests.Core;

namespace Game.Tests.Modules;

public sealed class SharedTool : IInit
{
    public int Inits;
    public void Init() => Inits++;
}

#pragma warning disable CS0649 // filled by the injector
public sealed class TwoFieldUser : IInjectHandle
{
    [Autowired] public SharedTool? toolA;
    [Autowired] private SharedTool? toolB;
    public SharedTool? unmarked;
    public int Done;
    /// <summary>
    /// Exposes the private field, so a test can compare it with toolA without reflection.
    /// </summary>
    public SharedTool? B => toolB;
    public void OnInjectDone() => Done++;
}
/// <summary>Injects itself when the repository initialises it, i.e. in the middle of another injection.</summary>
public sealed class SelfInjectingTool : IInit
{
    [Autowired] public SharedTool? tool;
    /// <summary>
    /// Runs while the caller is still walking its own fields, so the injector is re-entered before
    /// the outer object is finished.
    /// </summary>
    public void Init() => IocHelper.InjectIocContext(this);
}

/// <summary>
/// The second field is declared after the one whose Init re-enters the injector, so an outer walk
/// cut short would show up as a null there.
/// </summary>
public sealed class NestedUser
{
    [Autowired] public SelfInjectingTool? first;
    [Autowired] public SharedTool? second;
}
#pragma warning restore CS0649

public sealed class NoFieldUser : IInjectHandle
{
    public SharedTool? unmarked;
    public int Done;
    public void OnInjectDone() => Done++;
}

public class BaseUser
{
    [Autowired] public SharedTool? inherited;
}

public sealed class DerivedUser : BaseUser { }

[Collection("World")]
public class IoCRepositoryTests : IDisposable
{
    public IoCRepositoryTests() => SingletonManager.Instance.DestorySingletons();

    public void Dispose() => SingletonManager.Instance.DestorySingletons();

    [Fact]
    public void TheLaterBindingWins()
    {
        var repo = IoCRepository.Instance;
        var a = new SharedTool();
        var b = new SharedTool();
        repo.Bind(a);
        repo.Bind(b);
        Assert.Same(b, repo.Get<SharedTool>());
        // One UnBind leaves nothing, which shows that b replaced a rather than being stacked on
        // top of it.
        repo.UnBind<SharedTool>();
        Assert.Null(repo.Get<SharedTool>());
    }

    [Fact]
    public void GetOfAnUnboundTypeIsSilentButANullBindingIsReported()
    {
        using var capture = new EngineLogCapture();
        var repo = IoCRepository.Instance;
        Assert.Null(repo.Get(typeof(SharedTool)));
        Assert.Equal(0, capture.Count("++++++ map null"));

        // A null binding differs from no binding: both lookups give null, but this one is logged,
        // so the count goes from 0 to 1.
        repo.Bind<SharedTool>(null!);
        Assert.Null(repo.Get(typeof(SharedTool)));
        Assert.Equal(1, capture.Count("++++++ map null"));

        // Create replaces the null binding with a fresh, initialised object.
        var made = (SharedTool)repo.Create(typeof(SharedTool), typeof(SharedTool));
        Assert.Equal(1, made.Inits);
        Assert.Same(made, repo.Get<SharedTool>());
        // The second Create returns the existing binding and does not run Init again.
        Assert.Same(made, repo.Create(typeof(SharedTool), typeof(SharedTool)));
        Assert.Equal(1, made.Inits);
    }

    [Fact]
    public void AnUnboundConcreteFieldGetsOneSharedObject()
    {
        var user = new TwoFieldUser();
        IocHelper.InjectIocContext(user);
        Assert.NotNull(user.toolA);
        Assert.Same(user.toolA, user.B);
        Assert.Null(user.unmarked);
        Assert.Equal(1, user.toolA!.Inits);
        // The callback comes once per filled field, not once per object: two marked fields give 2,
        // and NoFieldUser below gives 0.
        Assert.Equal(2, user.Done);

        var other = new DerivedUser();
        IocHelper.InjectIocContext(other);
        // A marked field declared on a base class is filled through the derived type, with the
        // object the first user already received.
        Assert.Same(user.toolA, other.inherited);

        var none = new NoFieldUser();
        IocHelper.InjectIocContext(none);
        Assert.Equal(0, none.Done);
        Assert.Null(none.unmarked);
    }

    [Fact]
    public void AnInjectionInsideAnInjectionLeavesTheOuterWalkWhole()
    {
        var user = new NestedUser();
        IocHelper.InjectIocContext(user);
        Assert.NotNull(user.first);
        Assert.NotNull(user.second);
        Assert.Same(user.second, user.first!.tool);
    }

    [Fact]
    public void TheRepositoryIsEmptiedWithTheSingletons()
    {
        var tool = new SharedTool();
        IoCRepository.Instance.Bind(tool);
        SingletonManager.Instance.DestorySingletons();
        Assert.Null(IoCRepository.Instance.Get<SharedTool>());
    }
}
