using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// Versions of two to four dot-separated non-negative whole numbers ("1.2", "1.2.0.7"). A missing third or
/// fourth number counts as lower than 0, so "1.2" is lower than "1.2.0".
/// </summary>
public static class VersionUtil
{
    /// <summary>Folder of the version service that the debug update model reads.</summary>
    public const string UPDATE_DEBUG_DIR = "debug";

    /// <summary>
    /// True when <paramref name="old_ver"/> is empty or lower than <paramref name="new_ver"/>; false when
    /// <paramref name="new_ver"/> is empty or either text is not a version (logged).
    /// </summary>
    public static bool VersionCompare(string? old_ver, string? new_ver)
    {
        if (string.IsNullOrEmpty(old_ver)) return true;
        if (string.IsNullOrEmpty(new_ver)) return false;
        if (!TryParse(old_ver, out var oldVersion) || !TryParse(new_ver, out var newVersion))
        {
            Log.Warn("VersionCompare, not a version, old:{0}, new:{1}", old_ver, new_ver);
            return false;
        }
        return oldVersion.CompareTo(newVersion) < 0;
    }

    /// <summary>Whether the text is a version (surrounding blanks allowed).</summary>
    public static bool IsVersion(string? text) => TryParse(text, out _);

    /// <summary>Empty text or a version: what a configuration may carry in a version field.</summary>
    public static bool IsEmptyOrVersion(string? text) => string.IsNullOrEmpty(text) || IsVersion(text);

    /// <summary>Reads a version without allocating; false for anything but two to four numbers.</summary>
    public static bool TryParse(string? text, out VersionNumber version)
    {
        version = default;
        if (text is null) return false;
        var span = text.AsSpan().Trim();
        if (span.IsEmpty) return false;
        Span<int> parts = stackalloc int[4] { -1, -1, -1, -1 };
        int count = 0;
        while (true)
        {
            int dot = span.IndexOf('.');
            var part = dot < 0 ? span : span[..dot];
            if (count == 4 || part.IsEmpty || part.Length > 9) return false;
            int value = 0;
            foreach (var c in part)
            {
                if (c < '0' || c > '9') return false;
                value = value * 10 + (c - '0');
            }
            parts[count++] = value;
            if (dot < 0) break;
            span = span[(dot + 1)..];
        }
        if (count < 2) return false;
        version = new VersionNumber(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }
}

/// <summary>A parsed version; a missing component is -1.</summary>
public readonly record struct VersionNumber(int Major, int Minor, int Build, int Revision) : IComparable<VersionNumber>
{
    public int CompareTo(VersionNumber other)
    {
        int c = Major.CompareTo(other.Major);
        if (c != 0) return c;
        c = Minor.CompareTo(other.Minor);
        if (c != 0) return c;
        c = Build.CompareTo(other.Build);
        return c != 0 ? c : Revision.CompareTo(other.Revision);
    }

    public override string ToString() =>
        Revision >= 0 ? $"{Major}.{Minor}.{Build}.{Revision}" : Build >= 0 ? $"{Major}.{Minor}.{Build}" : $"{Major}.{Minor}";
}
