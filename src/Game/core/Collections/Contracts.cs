namespace Duvenor.Runtime.Core;

/// <summary>Stack contract of the framework lists: push, pop and peek at the end.</summary>
public interface IPool<T>
{
    void Push(T t);
    T Pop();
    T Peek();
}

/// <summary>Predicate searches of the framework lists; bad arguments answer -1 or the default value.</summary>
public interface IMatch<T>
{
    T Find(Predicate<T> match);
    T FindLast(Predicate<T> match);
    int FindIndex(int startIndex, int count, Predicate<T> match);
    int FindIndex(int startIndex, Predicate<T> match);
    int FindIndex(Predicate<T> match);
    int FindLastIndex(int startIndex, int count, Predicate<T> match);
    int FindLastIndex(int startIndex, Predicate<T> match);
    int FindLastIndex(Predicate<T> match);
    bool Exists(Predicate<T> match);
    int RemoveAll(Predicate<T> match);
}

/// <summary>In-place sorting of the framework lists.</summary>
public interface ISortable<T>
{
    void Sort(int index, int count, IComparer<T>? comparer);
    void Sort(IComparer<T>? comparer);
    void Sort(Comparison<T> comparison);
    void Sort();
}

/// <summary>Named capacity presets for framework lists, so sizes in use are visible in one place.</summary>
public static class TBetterListDefine
{
    public const int Size0 = 0;
    public const int Size1 = 1;
    public const int Size2 = 2;
    public const int Size4 = 4;
    public const int Size8 = 8;
    public const int Size16 = 16;
    public const int Size32 = 32;
    public const int Size48 = 48;
    public const int Size64 = 64;
    public const int Size80 = 80;
    public const int Size96 = 96;
    public const int Size128 = 128;
    public const int Size144 = 144;
    public const int Size256 = 256;
}

/// <summary>A comparer over a comparison function; one per element type is reused by every list's Sort(comparison).</summary>
public sealed class FunctorComparer<T> : IComparer<T>
{
    private Comparison<T>? comparison;

    public void SetComparison(Comparison<T> comparison) => this.comparison = comparison;

    public int Compare(T? x, T? y) => comparison!(x!, y!);
}
