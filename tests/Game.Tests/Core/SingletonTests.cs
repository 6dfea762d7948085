/*
 * Checks the life cycle of plain and component singletons and of the registry that tears them
 * down. First access to Instance creates the object, runs OnInit and registers it;
 * DestorySingletons then disposes the registered ones in that order. The test singletons write to
 * one static journal, so the order across types can be compared. Singletons, world and journal are
 * static state, so each test starts and ends by clearing them.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Game.Tests.Core;

/// <summary>What the test singletons did, in order.</summary>
internal static class SingletonJournal
{
    public static readonly List<string> Events = new();
}

public sealed class PlainSingleton : TSingleton<PlainSingleton>
{
    /// <summary>
    /// Static, so it counts across instances and must be set back to zero before each test.
    /// SceneSingleton counts per object instead.
    /// </summary>
    public static int Inits;
    public PlainSingleton? SeenInsideInit;
    /// <summary>
    /// Lets a test run code in the middle of a teardown, after the dispose event has been written.
    /// </summary>
    public Action? OnDisposeHook;

    protected override void OnInit()
    {
        Inits++;
        // Reading Instance here works only if the base publishes the object before calling OnInit;
        // otherwise this would start a second creation.
        SeenInsideInit = Instance;
        SingletonJournal.Events.Add("plain.init");
    }

    protected override void OnDispose()
    {
        SingletonJournal.Events.Add("plain.dispose");
        OnDisposeHook?.Invoke();
    }
}

public sealed class LateSingleton : TSingleton<LateSingleton>
{
    protected override void OnInit() => SingletonJournal.Events.Add("late.init");
    protected override void OnDispose() => SingletonJournal.Events.Add("late.dispose");
}

public sealed class SceneSingleton : MonoSingleton<SceneSingleton>
{
    public int Inits;
    public int Disposes;

    protected override void OnInit()
    {
        Inits++;
        SingletonJournal.Events.Add("scene.init");
    }

    protected override void OnDispose()
    {
        Disposes++;
        SingletonJournal.Events.Add("scene.dispose");
    }
}

[Collection("World")]
public class SingletonTests : IDisposable
{
    public SingletonTests()
    {
        // xUnit makes a new test class object for each test, so this runs before every one. The
        // journal is cleared after the teardown because the teardown itself may write dispose
        // events to it.
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        SingletonJournal.Events.Clear();
        PlainSingleton.Inits = 0;
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    [Fact]
    public void InstanceInsideOnInitAnswersTheSameObjectAndInitialisesOnce()
    {
        var a = PlainSingleton.Instance;
        Assert.Same(a, a.SeenInsideInit);
        Assert.Same(a, PlainSingleton.Instance);
        Assert.Equal(1, PlainSingleton.Inits);
        Assert.Equal(1, SingletonManager.Instance.Count);
        Assert.Same(a, SingletonManager.Instance[0]);
    }

    [Fact]
    public void DestroyRunsInRegistrationOrderAndLaterAccessBuildsAfresh()
    {
        // The order of these three first accesses fixes the registration order, and so the dispose
        // order checked below.
        var plain = PlainSingleton.Instance;
        var scene = SceneSingleton.Instance;
        var late = LateSingleton.Instance;
        var registry = SingletonManager.Instance;
        Assert.Equal(3, registry.Count);
        Assert.Equal(new[] { "plain.init", "scene.init", "late.init" }, SingletonJournal.Events);

        SingletonJournal.Events.Clear();
        registry.DestorySingletons();
        Assert.Equal(new[] { "plain.dispose", "scene.dispose", "late.dispose" }, SingletonJournal.Events);
        Assert.False(EngineObject.IsAlive(scene));
        Assert.Equal(0, registry.Count);

        // The teardown also retires the registry itself: a reference kept from before stays empty,
        // and new singletons register with the new one.
        var newRegistry = SingletonManager.Instance;
        Assert.NotSame(registry, newRegistry);
        Assert.Equal(0, newRegistry.Count);

        var plain2 = PlainSingleton.Instance;
        var scene2 = SceneSingleton.Instance;
        Assert.NotSame(plain, plain2);
        Assert.NotSame(scene, scene2);
        Assert.Equal(2, PlainSingleton.Inits);
        // This counter belongs to the new component, so it starts again at 1, while the static
        // PlainSingleton.Inits has reached 2.
        Assert.Equal(1, scene2.Inits);
        Assert.Equal(2, newRegistry.Count);
        Assert.Same(plain2, newRegistry[0]);
        Assert.Same(scene2, newRegistry[1]);
        Assert.NotSame(late, LateSingleton.Instance);
    }

    [Fact]
    public void ASingletonFirstMadeDuringTheTeardownIsNotDestroyed()
    {
        // Disposing the plain singleton creates the late one while the registry is being emptied.
        // It is initialised, but no "late.dispose" follows and neither the old nor the new
        // registry lists it.
        PlainSingleton.Instance.OnDisposeHook = () => _ = LateSingleton.Instance;
        var registry = SingletonManager.Instance;
        registry.DestorySingletons();
        Assert.Equal(new[] { "plain.init", "plain.dispose", "late.init" }, SingletonJournal.Events);
        Assert.Equal(0, registry.Count);
        Assert.Equal(0, SingletonManager.Instance.Count);
        // Still the live instance, just no longer registered.
        var late = LateSingleton.Instance;
        Assert.Equal(new[] { "plain.init", "plain.dispose", "late.init" }, SingletonJournal.Events);
        // No registry holds this instance, so the clean-up after the test would miss it; it has to
        // be destroyed by hand.
        late.Destroy();
    }

    [Fact]
    public void DisposeAloneKeepsTheObjectAndTheNextAccessInitialisesItAgain()
    {
        var a = PlainSingleton.Instance;
        // Dispose ends the initialised state but keeps the object as the instance, so the next
        // access returns the same object and runs OnInit again, still with one registry entry.
        a.Dispose();
        Assert.Same(a, PlainSingleton.Instance);
        Assert.Equal(2, PlainSingleton.Inits);
        Assert.Equal(1, SingletonManager.Instance.Count);
        a.Destroy();
        // The second Destroy has no effect: the journal shows one dispose for Dispose and one for
        // the first Destroy.
        a.Destroy();
        Assert.Equal(new[] { "plain.init", "plain.dispose", "plain.init", "plain.dispose" }, SingletonJournal.Events);
        Assert.NotSame(a, PlainSingleton.Instance);
    }

    [Fact]
    public void ComponentSingletonLivesOnItsOwnObjectAcrossSceneLoads()
    {
        Scenes.Register("SingletonNext", _ => { });
        var s = SceneSingleton.Instance;
        Assert.Equal(typeof(SceneSingleton).FullName, s.SceneObject.Name);
        Assert.Same(Scenes.PersistentScene, s.SceneObject.Scene);
        Assert.Equal(1, s.Inits);
        Assert.Same(s, SingletonManager.Instance[0]);
        // The singleton's object sits in the persistent scene, so replacing the active scene
        // leaves it alive and does not initialise it again.
        Scenes.Load("SingletonNext");
        Assert.True(EngineObject.IsAlive(s));
        Assert.Same(s, SceneSingleton.Instance);
        Assert.Equal(1, s.Inits);
    }

    [Fact]
    public void ASecondComponentIsAnOrdinaryComponent()
    {
        var s = SceneSingleton.Instance;
        var other = new SceneObject("Other");
        // An instance already exists, so this component is neither initialised nor registered, and
        // its object stays in the active scene.
        var second = other.AddComponent<SceneSingleton>();
        Assert.Equal(0, second.Inits);
        Assert.False(second.IsInitialized);
        Assert.Same(s, SceneSingleton.Instance);
        Assert.Equal(1, SingletonManager.Instance.Count);
        Assert.Same(Scenes.Active, other.Scene);

        // Its destruction does not make the live instance unreachable.
        EngineObject.DestroyImmediate(other);
        Assert.Equal(0, second.Disposes);
        Assert.Same(s, SceneSingleton.Instance);
        Assert.Equal(1, s.Inits);
    }

    [Fact]
    public void AComponentDisabledAtCreationDoesNotBecomeTheInstance()
    {
        var holder = new SceneObject("Holder");
        // With the holder inactive, Enabled can be cleared before the object first becomes active,
        // so the component starts out disabled.
        holder.SetActive(false);
        var disabled = holder.AddComponent<SceneSingleton>();
        disabled.Enabled = false;
        holder.SetActive(true);
        Assert.False(disabled.IsInitialized);
        // HasInstance asks without creating anything, so it must be checked before Instance, which
        // builds a new object here.
        Assert.False(SceneSingleton.HasInstance);
        var made = SceneSingleton.Instance;
        Assert.NotSame(disabled, made);
        Assert.NotSame(holder, made.SceneObject);
        Assert.Equal(1, made.Inits);
    }

    [Fact]
    public void AComponentPlacedInASceneBecomesTheInstance()
    {
        var root = new SceneObject("GameAppLike");
        var placed = root.AddComponent<SceneSingleton>();
        // The placed component is adopted along with its object, which keeps its name but moves to
        // the persistent scene.
        Assert.Same(placed, SceneSingleton.Instance);
        Assert.Same(Scenes.PersistentScene, root.Scene);
        Assert.Equal("GameAppLike", placed.SceneObject.Name);
    }

    [Fact]
    public void DisposeCalledDirectlyLeavesTheComponentInitialised()
    {
        var s = SceneSingleton.Instance;
        // Unlike the plain singleton, a component stays initialised after Dispose, so Init does
        // nothing. Destroy then runs OnDispose once more, which makes two.
        s.Dispose();
        Assert.Equal(1, s.Disposes);
        Assert.True(s.IsInitialized);
        s.Init();
        Assert.Equal(1, s.Inits);
        s.Destroy();
        Assert.False(EngineObject.IsAlive(s));
        Assert.Equal(2, s.Disposes);
        Assert.False(SceneSingleton.HasInstance);
    }

    [Fact]
    public void RegisteringTheSameObjectTwiceIsIgnored()
    {
        var a = PlainSingleton.Instance;
        // The object was registered when Instance created it, so this call finds it already
        // listed.
        SingletonManager.Instance.AddSingleton(a);
        Assert.Equal(1, SingletonManager.Instance.Count);
    }
}
