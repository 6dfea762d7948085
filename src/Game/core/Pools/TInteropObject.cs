using System.Runtime.InteropServices;

namespace Duvenor.Runtime.Core;

/// <summary>Holds one value in pinned storage for native calls; <see cref="Pointer"/> is its address until disposal.</summary>
public sealed unsafe class TInteropObject<T> : IDisposable where T : unmanaged
{
    private T managedObject;
    private GCHandle handle;
    private readonly byte[] storage;
    private IntPtr ptr;
    private bool disposed;

    public TInteropObject(T value = default)
    {
        managedObject = value;
        storage = new byte[sizeof(T)];
        handle = GCHandle.Alloc(storage, GCHandleType.Pinned);
        ptr = handle.AddrOfPinnedObject();
        RefreshUnManagerObject();
    }

    ~TInteropObject() => Dispose();

    public IntPtr Pointer => ptr;

    /// <summary>The value currently in the fixed storage; setting it writes the storage.</summary>
    public T ManagedObject
    {
        get => disposed ? managedObject : *(T*)ptr;
        set
        {
            managedObject = value;
            if (!disposed) *(T*)ptr = value;
        }
    }

    /// <summary>Copies the fixed storage into the held copy.</summary>
    public void RefreshManagerObject()
    {
        if (!disposed) managedObject = *(T*)ptr;
    }

    /// <summary>Copies the held copy into the fixed storage.</summary>
    public void RefreshUnManagerObject()
    {
        if (!disposed) *(T*)ptr = managedObject;
    }

    public void Dispose()
    {
        if (disposed) return;
        if (handle.IsAllocated) handle.Free();
        disposed = true;
        ptr = IntPtr.Zero;
        GC.SuppressFinalize(this);
    }
}
