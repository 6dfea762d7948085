/*
 * Covers the object pools and the memory monitor they work with. ClassPoolMgr hands out and takes
 * back objects through one pool per class, while CachePool, InterfacePool and TEventArgs follow
 * rules of their own on order and clearing. The small classes at the top count their Clear calls,
 * which is how the tests tell when an object was reset. Pools and callbacks live in static state,
 * so the test class resets the manager before and after each test. The last test checks a value
 * holder whose address stays fixed.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Core;

public sealed class PooledThing : IClear
{
    /// <summary>
    /// Static and never reset, so a test must remember the value at its start and compare the
    /// difference.
    /// </summary>
    public static int Constructed;
    public int Clears;
    public string? Payload;

    public PooledThing() => Constructed++;

    public void Clear()
    {
        Clears++;
        Payload = null;
    }
}

/// <summary>
/// A second pooled class, for cases that need a class without a pool or two pools side by side.
/// </summary>
public sealed class OtherPooled : IClear
{
    public void Clear() { }
}

/// <summary>
/// Disposable as well as clearable, to tell objects a cache still holds from those it has given
/// away.
/// </summary>
public sealed class CachedEffect : IClear, IDisposable
{
    public int Clears;
    public bool Disposed;
    public void Clear() => Clears++;
    public void Dispose() => Disposed = true;
}

public interface IShape : IClear { }

public sealed class Square : IShape
{
    public int Clears;
    public void Clear() => Clears++;
}

public sealed class PooledArgs : TEventArgs<PooledArgs>, IClear
{
    public int Clears;
    public void Clear() => Clears++;
}

[Collection("World")]
public class ClassPoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts without pools left from the
    /// one before.
    /// </summary>
    public ClassPoolTests()
    {
        World.Reset();
        ClassPoolMgr.Reset();
    }

    public void Dispose() => ClassPoolMgr.Reset();

    /// <summary>
    /// FindPool returns null until the class has been handed out once since the last reset, so call
    /// this only after an AutoCreate.
    /// </summary>
    private static IClassPool PoolOf<T>() => ClassPoolMgr.PoolMgr.FindPool(typeof(T))!;

    private static void AssertCounts<T>(int total, int active, int free)
    {
        var pool = PoolOf<T>();
        Assert.Equal((total, active, free), (pool.GetTotalCount(), pool.GetActiveCount(), pool.GetFreeCount()));
    }

    [Fact]
    public void AnEmptyPoolMakesFourAtATimeAndHandsOutTheOldestFirst()
    {
        int before = PooledThing.Constructed;
        var first = ClassPoolMgr.AutoCreate<PooledThing>();
        AssertCounts<PooledThing>(4, 1, 3);
        Assert.Equal(before + 4, PooledThing.Constructed);
        // A new object has been cleared once by the time it is first handed out. Each accepted
        // return adds one more, and handing it out again adds none.
        Assert.Equal(1, first.Clears);

        var more = new List<PooledThing> { first };
        // Three of these calls use up the free objects; the fourth finds none and makes four more.
        // That leaves 8 in total, 5 out and 3 free.
        for (int i = 0; i < 4; i++) more.Add(ClassPoolMgr.AutoCreate<PooledThing>());
        AssertCounts<PooledThing>(8, 5, 3);
        Assert.Equal(before + 8, PooledThing.Constructed);
        Assert.Equal(5, more.Distinct().Count());

        var a = more[1];
        var b = more[2];
        ClassPoolMgr.Recycle(a);
        ClassPoolMgr.Recycle(b);
        // Three older free objects go out before the two just returned.
        for (int i = 0; i < 3; i++) Assert.DoesNotContain(ClassPoolMgr.AutoCreate<PooledThing>(), new[] { a, b });
        // Free objects leave in the order they came in, so a, returned before b, comes first. Its
        // count of 2 is one clear when new and one on return.
        Assert.Same(a, ClassPoolMgr.AutoCreate<PooledThing>());
        Assert.Equal(2, a.Clears);
    }

    [Fact]
    public void RecycleTakesBackOnlyWhatThePoolHandedOutAndOnlyOnce()
    {
        var thing = ClassPoolMgr.AutoCreate<PooledThing>();
        thing.Payload = "used";
        ClassPoolMgr.Recycle(thing);
        // The payload is gone right after the return, so a free object does not keep what it last
        // referred to alive.
        Assert.Null(thing.Payload);
        AssertCounts<PooledThing>(4, 0, 4);
        // The object is already free, so the second return changes neither the counts nor its
        // number of clears. Accepting it would let two callers receive the same object.
        ClassPoolMgr.Recycle(thing);
        AssertCounts<PooledThing>(4, 0, 4);
        Assert.Equal(2, thing.Clears);

        // Right class, but not made by the pool: it is refused and left uncleared.
        var outsider = new PooledThing();
        ClassPoolMgr.Recycle(outsider);
        AssertCounts<PooledThing>(4, 0, 4);
        Assert.Equal(0, outsider.Clears);

        ClassPoolMgr.Recycle(new OtherPooled()); // no pool of that class: ignored
        // Recycling does not create a pool; only handing out does.
        Assert.Null(ClassPoolMgr.PoolMgr.FindPool(typeof(OtherPooled)));
    }

    [Fact]
    public void NullRecycleWarnsOnTheEngineLog()
    {
        using var capture = new EngineLogCapture();
        ClassPoolMgr.Recycle(null);
        var line = Assert.Single(capture.Lines);
        Assert.Equal((LogChannel.Warning, "[NetSocket] ClassPoolMgr _Free Obj is Null!!!!"), line);

        new ClassPool<PooledThing>().Push(null!);
        // Contains rather than Single, because the capture still holds the warning from the first
        // call.
        Assert.Contains(capture.Lines, l => l.Channel == LogChannel.Error && l.Text == "ClassPool Push null Error:" + typeof(PooledThing).FullName);
    }

    [Fact]
    public void ResetForgetsEarlierObjectsAndStartsAFreshPool()
    {
        var old = ClassPoolMgr.AutoCreate<PooledThing>();
        // The pool must be fetched before the reset; afterwards the manager no longer finds it.
        var oldPool = PoolOf<PooledThing>();
        ClassPoolMgr.Reset();
        Assert.Equal(0, oldPool.GetFreeCount());

        // The new manager has no pool for this class, so the object is ignored and its count stays
        // at 1.
        ClassPoolMgr.Recycle(old);
        Assert.Null(ClassPoolMgr.PoolMgr.FindPool(typeof(PooledThing)));
        Assert.Equal(1, old.Clears);

        Assert.NotSame(old, ClassPoolMgr.AutoCreate<PooledThing>());
        AssertCounts<PooledThing>(4, 1, 3);
        Assert.NotSame(oldPool, PoolOf<PooledThing>());
    }

    [Fact]
    public void LowMemoryEmptiesOnlyTheCurrentManagersFreeLists()
    {
        var kept = ClassPoolMgr.AutoCreate<PooledThing>();
        var oldPool = PoolOf<PooledThing>();
        ClassPoolMgr.Reset();
        // Pushing straight into the old pool still works because that pool handed kept out.
        oldPool.Push(kept); // refill the dropped pool by hand: only a live registration would clear it
        Assert.Equal(1, oldPool.GetFreeCount());

        ClassPoolMgr.AutoCreate<PooledThing>();
        AssertCounts<PooledThing>(4, 1, 3);
        App.RaiseLowMemory();
        // The three free objects are dropped and leave the total as well, 4 becoming 1. The object
        // in use is still counted.
        AssertCounts<PooledThing>(1, 1, 0);
        Assert.Equal(1, oldPool.GetFreeCount());

        // After a reset without a new manager nothing of ours is called.
        ClassPoolMgr.Reset();
        App.RaiseLowMemory();
        Assert.Equal(1, oldPool.GetFreeCount());
    }

    [Fact]
    public void ReportListsPoolsInCreationOrder()
    {
        ClassPoolMgr.AutoCreate<OtherPooled>();
        ClassPoolMgr.AutoCreate<PooledThing>();
        ClassPoolMgr.AutoCreate<PooledThing>();
        var writer = new StringWriter();
        ClassPoolMgr.PoolMgr.ShowDetailMemory(writer);
        // A null writer must be tolerated and add nothing to the lines compared below.
        ClassPoolMgr.PoolMgr.ShowDetailMemory(null);
        var lines = writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(new[]
        {
            ">>>>>ClassPoolMgr Info<<<<<<<<<",
            "  type:" + typeof(OtherPooled).FullName + ", total:4, Active:1,free:3",
            "  type:" + typeof(PooledThing).FullName + ", total:4, Active:2,free:2",
            ">>>>>>>>>>>>>><<<<<<<<<<<<<<",
        }, lines);
    }

    [Fact]
    public void MemoryReportFileCarriesEveryRegisteredSection()
    {
        // A fresh folder name per run keeps earlier reports out of the way and lets the cleanup
        // delete the whole folder.
        var folder = Path.Combine(Path.GetTempPath(), "h1-memreport-" + Guid.NewGuid().ToString("N"));
        try
        {
            App.PersistentDataPath = folder;
            ClassPoolMgr.AutoCreate<PooledThing>();
            var path = MemoryMonitor.PrintMemoryInfo();
            Assert.Equal(Path.Combine(folder, "MemoryInfo"), Path.GetDirectoryName(path));
            Assert.StartsWith("memory_detail_", Path.GetFileName(path));
            var text = File.ReadAllLines(path);
            // Checking the first and last lines proves that the sections stand between the two
            // markers.
            Assert.Equal("===============================Memory Info Begin====================================", text[0]);
            Assert.Contains(">>>>>ClassPoolMgr Info<<<<<<<<<", text);
            Assert.Equal("===============================Memory Info End====================================", text[^1]);
        }
        finally
        {
            World.Reset();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void CleanCallbacksGoOnPastAFailingOne()
    {
        var calls = new List<int>();
        CleanMemoryDelegate first = () => calls.Add(1);
        CleanMemoryDelegate failing = () => throw new InvalidOperationException("boom");
        CleanMemoryDelegate third = () => calls.Add(3);
        try
        {
            MemoryMonitor.RegisterClean(first);
            // Registering the same delegate twice counts once: calls holds a single 1 after the
            // first round, and one UnRegisterClean is enough to remove it.
            MemoryMonitor.RegisterClean(first);
            MemoryMonitor.RegisterClean(failing);
            MemoryMonitor.RegisterClean(third);
            App.RaiseLowMemory();
            // The 3 shows that the callback after the throwing one still ran.
            Assert.Equal(new[] { 1, 3 }, calls);
            MemoryMonitor.UnRegisterClean(() => calls.Add(99)); // never registered: nothing happens
            MemoryMonitor.UnRegisterClean(first);
            MemoryMonitor.CleanMemory();
            Assert.Equal(new[] { 1, 3, 3 }, calls);
        }
        finally
        {
            // The registrations are static and would outlive the test, with one of them throwing
            // in every later clean. Removing first a second time does no harm.
            MemoryMonitor.UnRegisterClean(first);
            MemoryMonitor.UnRegisterClean(failing);
            MemoryMonitor.UnRegisterClean(third);
        }
    }

    [Fact]
    public void CachePoolIsLastInFirstOutAndDisposesWhatItHolds()
    {
        var cache = new CachePool<CachedEffect>();
        // An empty cache returns null instead of making an object, so the caller must create its
        // own.
        Assert.Null(cache.Pop());
        var a = new CachedEffect();
        var b = new CachedEffect();
        cache.Push(a);
        cache.Push(b);
        Assert.Equal(1, a.Clears);
        Assert.Equal(2, cache.Count);
        // The latest object pushed comes out first, the reverse of ClassPool's order.
        Assert.Same(b, cache.Pop());
        Assert.Same(a, cache.Pop());
        Assert.Null(cache.Pop());

        cache.Push(a);
        cache.Dispose();
        // Dispose reaches only what the cache holds at that moment. b was popped and not returned,
        // so it stays the caller's to dispose.
        Assert.True(a.Disposed);
        Assert.False(b.Disposed);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void InterfacePoolRefusesClassesItNeverHandedOut()
    {
        var pool = new InterfacePool<IShape>();
        var outsider = new Square();
        // The pool keeps objects by concrete class and accepts only those it handed out, so this
        // one is neither stored nor cleared.
        pool.Push(typeof(Square), outsider);
        Assert.Equal(0, outsider.Clears);
        var made = pool.Pop(typeof(Square));
        Assert.NotSame(outsider, made);
        Assert.IsType<Square>(made);

        pool.Push(typeof(Square), made);
        // One clear, from the return alone: unlike ClassPool, a newly made object has not been
        // cleared.
        Assert.Equal(1, ((Square)made).Clears);
        Assert.Equal(1, pool.GetFreeCount(typeof(Square)));
        Assert.Same(made, pool.Pop(typeof(Square)));

        pool.Clear();
        // Clear also forgets which objects are out, so one handed out earlier is now refused like
        // an outsider.
        pool.Push(typeof(Square), made);
        Assert.Equal(0, pool.GetFreeCount(typeof(Square)));
    }

    [Fact]
    public void EventArgsReuseTheMostRecentlyRecycled()
    {
        while (PooledArgs.GetFreeCount() > 0) PooledArgs.AutoCreate();
        // The loop above has drained the free list, which other users of the class may have
        // filled, so this object is newly made and uncleared.
        var fresh = PooledArgs.AutoCreate();
        Assert.Equal(0, fresh.Clears);
        var second = PooledArgs.AutoCreate();
        PooledArgs.Recycle(fresh);
        PooledArgs.Recycle(second);
        PooledArgs.Recycle(null);
        Assert.Equal(2, PooledArgs.GetFreeCount());
        // Last in, first out: second was returned after fresh. Its single clear came from the
        // return, not from being handed out again.
        Assert.Same(second, PooledArgs.AutoCreate());
        Assert.Equal(1, second.Clears);
        Assert.Same(fresh, PooledArgs.AutoCreate());
    }

    [Fact]
    public unsafe void InteropObjectKeepsItsValueAtAFixedAddress()
    {
        var holder = new TInteropObject<long>(41);
        var ptr = holder.Pointer;
        Assert.NotEqual(IntPtr.Zero, ptr);
        Assert.Equal(41, *(long*)ptr);
        *(long*)ptr = 42;
        // Pointer and property share one storage, so a write through either is seen by the other.
        Assert.Equal(42, holder.ManagedObject);
        holder.RefreshManagerObject();
        holder.ManagedObject = 7;
        Assert.Equal(7, *(long*)ptr);
        // A collection may move an object that is not pinned, which would leave native code with a
        // stale address, so the pointer must be the same afterwards.
        GC.Collect();
        Assert.Equal(ptr, holder.Pointer);
        holder.Dispose();
        // A second Dispose must do nothing. The pointer is zero from then on, but the last value
        // can still be read.
        holder.Dispose();
        Assert.Equal(IntPtr.Zero, holder.Pointer);
        Assert.Equal(7, holder.ManagedObject);
    }
}
