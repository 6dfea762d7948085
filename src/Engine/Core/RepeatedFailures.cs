namespace Engine;

/// <summary>
/// Failure logging for code that runs every frame: the first failure of a source with an exception type is logged
/// in full (with its stack), the same failure again is only counted, with a short line at 10, 100, 1000, ...
/// repeats, so a component that fails every frame does not write 30 stack traces a second. Main thread only.
/// </summary>
public static class RepeatedFailures
{
    private static readonly Dictionary<(string Source, Type Kind), long> Seen = new();

    /// <summary>
    /// Logs <paramref name="e"/> of <paramref name="source"/> through <paramref name="first"/> the first time, and
    /// counts it after that. Answers whether it was logged in full.
    /// </summary>
    /// <param name="first">Writes the first failure in full; the engine log when null.</param>
    /// <param name="repeat">Writes the short line of the repeats, to the same log as the first; the engine log when null.</param>
    public static bool Report(string source, Exception e, Action<string, Exception>? first = null, Action<string>? repeat = null)
    {
        var key = (source, e.GetType());
        Seen.TryGetValue(key, out long count);
        Seen[key] = ++count;
        if (count == 1)
        {
            if (first is not null) first(source, e);
            else EngineLog.Error($"{source}: {e}");
            return true;
        }
        if (IsPowerOfTen(count - 1))
        {
            var line = $"{source}: failed again ({count - 1} repeats of {e.GetType().Name} so far, last: {e.Message})";
            if (repeat is not null) repeat(line);
            else EngineLog.Error(line);
        }
        return false;
    }

    /// <summary>How many times the source failed with that exception type.</summary>
    public static long Count(string source, Type kind) => Seen.TryGetValue((source, kind), out var n) ? n : 0;

    /// <summary>Forgets every count (a new world, tests).</summary>
    public static void Reset() => Seen.Clear();

    private static bool IsPowerOfTen(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }
}
