/*
 * Supplies the C# types that the Lua binding tests export to scripts, with one small member for
 * each conversion or call shape under test. BindingSetup.Ensure registers them with LuaBinder once
 * per process, and test classes call it in their constructor before running scripts. Counter,
 * Title and Stored are static and outlive a test, so the test classes using them share the "World"
 * collection, which xUnit does not run in parallel with itself.
 */
using System.Numerics;
using Duvenor.Runtime.Shell;

namespace Game.Tests.Lua;

public enum BindShade
{
    Red = 1,
    Green = 2,
    Blue = 4,
}

/// <summary>A static facade the way the host's helpers look to scripts.</summary>
public static class BindFacade
{
    public static double Add(double a, double b) => a + b;
    public static int Counter;
    public static string Title { get; set; } = "start";
    public static readonly string Fixed = "fixed";

    /// <summary>
    /// A failed parse still sets value to 0, so a script calling this with 'x' gets false and 0.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    /// <summary>
    /// Returns nothing itself, so a script gets just the two changed arguments: 21 and 'hi' come
    /// back as 42 and 'hi!'.
    /// </summary>
    public static void Swap(ref int a, ref string b)
    {
        a *= 2;
        b = b + "!";
    }

    public static byte[] Reverse(byte[] data)
    {
        // Array.Reverse works in place, so the copy keeps the caller's array in its order.
        var copy = (byte[])data.Clone();
        Array.Reverse(copy);
        return copy;
    }

    public static int Length(byte[] data) => data.Length;

    /// <summary>
    /// The overloads differ by argument kind, and the last one by count. A script's 3 would fit
    /// both long and double, so the answer shows which one the binder prefers.
    /// </summary>
    public static string Kind(long x) => "integer";
    public static string Kind(double x) => "number";
    public static string Kind(string x) => "string";
    public static string Kind(BindThing x) => "thing";
    public static string Kind(long x, long y) => "two";

    /// <summary>
    /// Doubling steps from Red 1 to Green 2 to Blue 4; Blue has to wrap by hand because 8 is no
    /// member.
    /// </summary>
    public static BindShade NextShade(BindShade s) => s == BindShade.Blue ? BindShade.Red : (BindShade)((int)s * 2);

    public static int Sum(params int[] values) => values.Sum();

    public static string Greet(string name, string greeting = "hello") => greeting + " " + name;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Hands its argument straight back, so an error from calling it comes from the conversion to
    /// Int32.
    /// </summary>
    public static int Checked(int value) => value;

    public static Func<int, int>? Stored;

    public static void Store(Func<int, int> f) => Stored = f;

    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static BindThing Make(string name) => new(name);

    public static object? Echo(object? value) => value;

    public static void Close(LuaRuntime runtime) => runtime.Dispose();

    /// <summary>
    /// Gives {1, 4, 9} for 3 and an empty array for 0; a negative n makes Enumerable.Range throw.
    /// </summary>
    public static int[] Squares(int n) => Enumerable.Range(1, n).Select(i => i * i).ToArray();

    public static int Total(int[] values) => values.Sum();

    public static string TypeName(Type? t) => t?.Name ?? "none";
}

/// <summary>An instance type with the usual member kinds.</summary>
public sealed class BindThing
{
    private readonly Dictionary<int, string> _slots = new();
    private Action<string>? _changed;

    public BindThing() : this("unnamed") { }
    public BindThing(string name) => Name = name;

    public string Name { get; set; }
    public int Value;
    public int ReadOnlyValue => Value * 10;
    /// <summary>
    /// The delegate is null without listeners, hence the fallback to 0. A listener added twice
    /// counts twice.
    /// </summary>
    public int ListenerCount => _changed?.GetInvocationList().Length ?? 0;
    public int Count => _slots.Count;

    public int Bump(int by = 1) => Value += by;

    public string this[int slot]
    {
        // An unset slot reads as an empty string, so a script sees '' there and not nil.
        get => _slots.TryGetValue(slot, out var s) ? s : "";
        set => _slots[slot] = value;
    }

    public void AddListener(Action<string> listener) => _changed += listener;
    /// <summary>
    /// Takes out one matching instance and needs an equal delegate to find it, so removal from a
    /// script works only if the same Lua function gives equal delegates.
    /// </summary>
    public void RemoveListener(Action<string> listener) => _changed -= listener;
    public void Rename(string name)
    {
        // The name changes before the listeners run, so a listener that reads Name sees the new
        // one.
        Name = name;
        _changed?.Invoke(name);
    }

    public static BindThing operator +(BindThing a, BindThing b) => new(a.Name + b.Name) { Value = a.Value + b.Value };

    public override string ToString() => "Thing(" + Name + ")";
}

/// <summary>A base with a derived type that is not exported itself.</summary>
public class BindAnimal
{
    public virtual string Sound() => "...";
    /// <summary>
    /// Declared on the base but names the runtime type, so a dog seen through BindAnimal still
    /// answers "BindDog".
    /// </summary>
    public string Kind => GetType().Name;
}

public sealed class BindDog : BindAnimal
{
    public override string Sound() => "woof";
    public static BindAnimal Adopt() => new BindDog();
}

internal static class BindingSetup
{
    private static readonly object Gate = new();
    private static bool s_done;

    public static void Ensure()
    {
        // Registration is shared by the whole process. The lock makes a second caller wait for the
        // full set, and s_done is set last so that a registration that throws is not taken as
        // finished.
        lock (Gate)
        {
            if (s_done) return;
            LuaBinder.Register(typeof(BindFacade));
            LuaBinder.Register(typeof(BindThing));
            LuaBinder.Register(typeof(BindShade));
            LuaBinder.Register(typeof(BindAnimal));
            // Scripts reach this class under the name given here, as in BindFactory-style calls to
            // BindDogFactory.Adopt().
            LuaBinder.Register(typeof(BindDog), "BindDogFactory");
            s_done = true;
        }
    }
}
