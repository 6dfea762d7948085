namespace Duvenor.Runtime.Core;

/// <summary>
/// An observable value: listeners get (current, last) on every change, and once at once when they are
/// added. The walk over listeners reads the list length anew at each step, so a listener added during a
/// notification is called by that notification too.
/// </summary>
public abstract class TSimpleNotifierBase<T>
{
    protected T m_curValue = default!;
    protected T m_lastValue = default!;
    protected readonly TBetterList<Action<T, T>> m_Listeners;

    /// <summary>When true, setting a value that is no change is ignored.</summary>
    public bool IgnoreSameV;

    protected TSimpleNotifierBase()
    {
        m_Listeners = new TBetterList<Action<T, T>>(4);
        IgnoreSameV = true;
        Default();
    }

    protected TSimpleNotifierBase(T defaultValue) : this()
    {
        m_curValue = defaultValue;
    }

    /// <summary>Does <paramref name="value"/> differ from the current value.</summary>
    protected abstract bool IsChange(T value);

    public T Value
    {
        get => m_curValue;
        set
        {
            if (IgnoreSameV && !IsChange(value)) return;
            m_lastValue = m_curValue;
            m_curValue = value;
            _NotifyChanged();
        }
    }

    public T LastValue => m_lastValue;

    /// <summary>Appends the listener (duplicates allowed) and calls it at once with the current pair.</summary>
    public void AddListener(Action<T, T> listener)
    {
        m_Listeners.Add(listener);
        listener?.Invoke(m_curValue, m_lastValue);
    }

    public void RemoveListener(Action<T, T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListener() => m_Listeners.Clear();

    public void Clear()
    {
        m_Listeners.Clear();
        Default();
    }

    protected void Default()
    {
        m_curValue = default!;
        m_lastValue = default!;
    }

    protected virtual void _NotifyChanged()
    {
        for (int i = 0; i < m_Listeners.Count; i++)
            m_Listeners[i]?.Invoke(m_curValue, m_lastValue);
    }
}

/// <summary>Observable value type; a change is inequality by the type's own equality.</summary>
public class StructNotifier<T> : TSimpleNotifierBase<T> where T : struct
{
    public StructNotifier() { }
    public StructNotifier(T defaultValue) : base(defaultValue) { }

    protected override bool IsChange(T value) => !EqualityComparer<T>.Default.Equals(value, m_curValue);
}

/// <summary>Observable reference; from null any non-null value is a change, otherwise a non-zero comparison is.</summary>
public class ClassNotifier<T> : TSimpleNotifierBase<T?> where T : class, IComparable<T>
{
    public ClassNotifier() { }
    public ClassNotifier(T? defaultValue) : base(defaultValue) { }

    protected override bool IsChange(T? value)
    {
        if (m_curValue is null) return value is not null;
        return m_curValue.CompareTo(value) != 0;
    }
}

/// <summary>Observable enumeration value, compared as <see cref="StructNotifier{T}"/> does.</summary>
public class EnumNotifier<T> : TSimpleNotifierBase<T> where T : struct, Enum
{
    public EnumNotifier(T defaultValue) : base(defaultValue) { }

    protected override bool IsChange(T value) => !EqualityComparer<T>.Default.Equals(value, m_curValue);
}

/// <summary>
/// Observable value whose listeners are objects of type <typeparamref name="T"/> rather than callbacks.
/// Same values are always ignored; adding a listener does not call it.
/// </summary>
public abstract class StructNotifier<T, U> where T : class where U : struct
{
    protected U m_curValue;
    protected U m_lastValue;
    protected readonly TBetterList<T> m_Listeners = new();

    protected StructNotifier(U defaultValue)
    {
        m_curValue = defaultValue;
        m_lastValue = defaultValue;
    }

    public U Value
    {
        get => m_curValue;
        set
        {
            if (EqualityComparer<U>.Default.Equals(value, m_curValue)) return;
            m_lastValue = m_curValue;
            m_curValue = value;
            _NotifyChanged();
        }
    }

    protected abstract void _NotifyChanged();

    public virtual void AddListener(T listener) => m_Listeners.Add(listener);

    public void RemoveListener(T listener) => m_Listeners.Remove(listener);

    public void RemoveAllListener() => m_Listeners.Clear();

    public void Clear()
    {
        m_Listeners.Clear();
        m_curValue = default;
        m_lastValue = default;
    }
}

public interface IDataEvent
{
    void OnDataChange(int dataIndex, int cur, int last);
}

/// <summary>An observable int that tells its listeners which data slot changed.</summary>
public class DataNotifier : StructNotifier<IDataEvent, int>
{
    public int dataIndex;

    public DataNotifier(int defaultValue, int index) : base(defaultValue) => dataIndex = index;

    protected override void _NotifyChanged()
    {
        for (int i = 0; i < m_Listeners.Count; i++)
            m_Listeners[i]?.OnDataChange(dataIndex, m_curValue, m_lastValue);
    }

    /// <summary>Appends the listener and tells it the current pair at once.</summary>
    public override void AddListener(IDataEvent listener)
    {
        m_Listeners.Add(listener);
        listener?.OnDataChange(dataIndex, m_curValue, m_lastValue);
    }
}
