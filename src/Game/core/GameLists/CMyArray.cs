namespace Duvenor.Runtime.Core;

/// <summary>
/// Growable array with an explicit used length; slots may be empty, and <see cref="GrowSet"/> writes
/// sparsely by id (the HUD atlas tables are indexed this way).
/// </summary>
public class CMyArray<T>
{
    public delegate int custom_compare<P>(T left, T right, P param);

    public T[] m_pData = Array.Empty<T>();
    public int m_nLeng;

    public CMyArray() { }

    /// <summary>Makes the storage at least <paramref name="nSize"/> slots (exactly that many when it grows).</summary>
    public bool reserve(int nSize)
    {
        if (m_pData.Length >= nSize) return true;
        var next = new T[nSize];
        if (m_nLeng > 0) Array.Copy(m_pData, next, Math.Min(m_nLeng, m_pData.Length));
        m_pData = next;
        return true;
    }

    public void Clear()
    {
        m_pData = Array.Empty<T>();
        m_nLeng = 0;
    }

    public void FastClear() => m_nLeng = 0;

    public void ClearAnSetNull()
    {
        if (m_nLeng > 0) Array.Clear(m_pData, 0, Math.Min(m_nLeng, m_pData.Length));
        m_nLeng = 0;
    }

    public int size() => m_nLeng;

    public bool IsValid(int nIndex) => nIndex >= 0 && nIndex < m_nLeng;

    public void push_back(T value)
    {
        Grow();
        m_pData[m_nLeng++] = value;
    }

    public void push_front(T value)
    {
        Grow();
        if (m_nLeng > 0) Array.Copy(m_pData, 0, m_pData, 1, m_nLeng);
        m_pData[0] = value;
        m_nLeng++;
    }

    private void Grow()
    {
        if (m_nLeng < m_pData.Length) return;
        reserve(m_pData.Length == 0 ? 16 : m_pData.Length * 2);
    }

    /// <summary>Only the storage length bounds the index, not the used length.</summary>
    public T this[int nIndex]
    {
        get => m_pData[nIndex];
        set => m_pData[nIndex] = value;
    }

    public T Get(int nIndex) => m_pData[nIndex];
    public void Set(int nIndex, T value) => m_pData[nIndex] = value;

    public T front => m_pData[0];
    public T back => m_pData[m_nLeng - 1];

    public void Remove(int nIndex)
    {
        if (!IsValid(nIndex)) return;
        int tail = m_nLeng - nIndex - 1;
        if (tail > 0) Array.Copy(m_pData, nIndex + 1, m_pData, nIndex, tail);
        m_nLeng--;
        m_pData[m_nLeng] = default!;
    }

    public void pop_front() => Remove(0);
    public void pop_back() => Remove(m_nLeng - 1);

    /// <summary>Writes slot <paramref name="nIndex"/>, extending the used length (and storage, exactly) to reach it.</summary>
    public void GrowSet(int nIndex, T value)
    {
        if (nIndex < 0) return;
        if (nIndex >= m_nLeng)
        {
            reserve(nIndex + 1);
            m_nLeng = nIndex + 1;
        }
        m_pData[nIndex] = value;
    }

    /// <summary>First empty slot from <paramref name="nIndex"/> on, or the used length when there is none.</summary>
    public int FindNextNull(int nIndex)
    {
        if (nIndex >= m_nLeng) return m_nLeng;
        for (int i = nIndex; i < m_nLeng; i++)
            if (m_pData[i] is null) return i;
        return m_nLeng;
    }

    /// <summary>A new array with copies of the used slots; null when nothing is used.</summary>
    public T[]? ToArray()
    {
        if (m_nLeng == 0) return null;
        var copy = new T[m_nLeng];
        Array.Copy(m_pData, copy, m_nLeng);
        return copy;
    }

    public bool Sort(Comparison<T> comparison)
    {
        if (m_nLeng < 2) return false;
        return GameListSort.Bubble(m_pData, m_nLeng, comparison);
    }

    public bool Sort<P>(custom_compare<P> compare, P param)
    {
        if (m_nLeng < 2) return false;
        bool changed = false;
        bool swapped;
        do
        {
            swapped = false;
            for (int i = 0; i < m_nLeng - 1; i++)
            {
                if (compare(m_pData[i], m_pData[i + 1], param) <= 0) continue;
                (m_pData[i], m_pData[i + 1]) = (m_pData[i + 1], m_pData[i]);
                swapped = true;
            }
            changed |= swapped;
        } while (swapped);
        return changed;
    }
}
