namespace Duvenor.Runtime.Core;

/// <summary>Reference counting of shared data: loaded on the first reference, unloaded on the last release.</summary>
public interface IData
{
    void Reference();
    void UnReference();
}

/// <summary>A data singleton that loads itself while referenced. Not registered with the singleton registry.</summary>
public abstract class TDataSingleton<T> : IDisposable, IData where T : TDataSingleton<T>
{
    private static T? _instance;

    private int referenceCount;
    private bool m_Loaded;

    protected TDataSingleton() { }

    public static T Instance => _instance ??= (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;

    public bool IsLoaded => m_Loaded;

    public int ReferenceCount => referenceCount;

    public void Dispose()
    {
        if (m_Loaded)
        {
            m_Loaded = false;
            OnUnLoad();
        }
        referenceCount = 0;
    }

    public void Reference()
    {
        referenceCount++;
        if (!m_Loaded)
        {
            m_Loaded = true;
            OnLoad();
        }
    }

    public void UnReference()
    {
        int before = referenceCount;
        referenceCount--;
        if (before == 1) Dispose();
    }

    protected abstract void OnLoad();

    protected abstract void OnUnLoad();
}

/// <summary>Holds references to data objects and releases them together; the same object may be held twice.</summary>
public sealed class DataCollection : IDisposable
{
    private readonly TBetterList<IData> lstData = new(TBetterListDefine.Size16);

    public int Count => lstData.Count;

    public void AddData(IData data)
    {
        data.Reference();
        lstData.Add(data);
    }

    public void Dispose()
    {
        for (int i = 0; i < lstData.Count; i++) lstData[i].UnReference();
        lstData.Clear();
    }
}
