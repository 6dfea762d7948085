namespace Duvenor.Runtime.Services;

/// <summary>
/// Path strings with "/" as the only separator. <see cref="Combine"/> is the joiner of the module, update and
/// download code; <see cref="TrySafeCombine"/> is the joiner for names that come from outside (downloads,
/// update lists, zip entries): it refuses anything that would land outside its root.
/// </summary>
public static class PathHelper
{
    /// <summary>The path with every backslash turned into "/".</summary>
    public static string ReplaceESC(string path) => path.Replace('\\', '/');

    /// <summary>
    /// The first part as given, then "/" and each further part with its backslashes turned into "/".
    /// Nothing is trimmed or collapsed: "a/" and "b" give "a//b".
    /// </summary>
    public static string Combine(string path, params string[] paths)
    {
        if (paths is null || paths.Length == 0) return path;
        var length = path.Length;
        for (var i = 0; i < paths.Length; i++) length += 1 + (paths[i]?.Length ?? 0);
        return string.Create(length, (path, paths), static (span, state) =>
        {
            state.path.AsSpan().CopyTo(span);
            var at = state.path.Length;
            foreach (var part in state.paths)
            {
                span[at++] = '/';
                if (part is null) continue;
                for (var k = 0; k < part.Length; k++) span[at++] = part[k] == '\\' ? '/' : part[k];
            }
        });
    }

    /// <summary>
    /// Whether a name from outside is a plain relative name: not empty, not rooted (no leading "/" or "\",
    /// no drive or scheme prefix), no ".." component and no control characters.
    /// </summary>
    public static bool IsSafeRelativeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name[0] == '/' || name[0] == '\\') return false;
        if (name.IndexOf(':') >= 0) return false; // "C:x", "file:..." or an alternate stream
        if (Path.IsPathRooted(name)) return false;
        var start = 0;
        for (var i = 0; i <= name.Length; i++)
        {
            if (i < name.Length)
            {
                var c = name[i];
                if (c < ' ' || c == '\x7f') return false;
                if (c != '/' && c != '\\') continue;
            }
            if (i - start == 2 && name[start] == '.' && name[start + 1] == '.') return false;
            start = i + 1;
        }
        return true;
    }

    /// <summary>
    /// Joins a name from outside onto a root folder and answers false when the name is unsafe
    /// (<see cref="IsSafeRelativeName"/>) or the resolved path does not stay strictly below the root.
    /// The joined path uses "/" separators; on failure <paramref name="path"/> is the empty text.
    /// </summary>
    public static bool TrySafeCombine(string root, string? name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(root) || !IsSafeRelativeName(name)) return false;
        string fullRoot, full;
        try
        {
            fullRoot = Path.GetFullPath(root);
            full = Path.GetFullPath(Path.Combine(fullRoot, name!.Replace('\\', '/')));
        }
        catch (Exception)
        {
            return false;
        }
        var rootWithSep = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSep, comparison) || full.Length == rootWithSep.Length) return false;
        path = ReplaceESC(root.TrimEnd('/', '\\')) + "/" + ReplaceESC(name!);
        return true;
    }

    /// <summary>
    /// <see cref="TrySafeCombine"/> that throws <see cref="UnsafePathException"/> naming the refused name.
    /// </summary>
    public static string SafeCombine(string root, string? name)
    {
        if (TrySafeCombine(root, name, out var path)) return path;
        throw new UnsafePathException(name ?? string.Empty, root);
    }

    /// <summary>
    /// Backslashes to "/", keeps only what follows the first "Assets/", joins that to the application data
    /// folder and answers the absolute path with "/" separators.
    /// </summary>
    public static string GetFullPath(string path)
    {
        path = ReplaceESC(path);
        const string marker = "Assets/";
        var at = path.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0) path = path.Substring(at + marker.Length);
        return ReplaceESC(Path.GetFullPath(Combine(FileHelper.AppDataPath, path)));
    }

    /// <summary>"Assets/" followed by the path, with a leading application data folder removed first.</summary>
    public static string GetAssetPath(string path)
    {
        var dataPath = ReplaceESC(FileHelper.AppDataPath);
        if (path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            path = path.Substring(dataPath.Length);
            if (path.Length > 0 && (path[0] == '/' || path[0] == '\\')) path = path.Substring(1);
        }
        return "Assets/" + path;
    }

    public static void EnsuerFolder(string systemPath)
    {
        if (!Directory.Exists(systemPath)) Directory.CreateDirectory(systemPath);
    }

    /// <summary>
    /// The text before the last "/" (backslashes counted as "/"), trimmed; for a bare name the file system's
    /// parent folder of that relative path.
    /// </summary>
    public static string GetParentDir(string path)
    {
        path = ReplaceESC(path);
        var at = path.LastIndexOf('/');
        if (at >= 0) return path.Substring(0, at).Trim();
        return Directory.GetParent(path)?.FullName is { } parent ? ReplaceESC(parent) : string.Empty;
    }

    public static string GetFileNameWithoutExtension(string path) =>
        Path.GetFileNameWithoutExtension(ReplaceESC(path));

    /// <summary>
    /// Appends every leaf folder under <paramref name="dir"/> (depth first, in listing order); the folder
    /// itself when it has no sub-folders. At the first level system and hidden folders are skipped unless
    /// asked for; deeper down they are always skipped.
    /// </summary>
    public static void GetEndDirectories(string dir, List<string> list, bool system, bool hidden)
    {
        var subs = Directory.GetDirectories(dir);
        if (subs.Length == 0)
        {
            list.Add(dir);
            return;
        }
        foreach (var sub in subs)
        {
            var attributes = new DirectoryInfo(sub).Attributes;
            if (!system && (attributes & FileAttributes.System) != 0) continue;
            if (!hidden && (attributes & FileAttributes.Hidden) != 0) continue;
            GetEndDirectories(sub, list, system: false, hidden: false);
        }
    }
}

/// <summary>A name from outside that would leave its root folder (rooted, "..", or escaping after resolution).</summary>
public sealed class UnsafePathException : IOException
{
    public UnsafePathException(string name, string root)
        : base($"Refused the name \"{name}\": it is not a plain relative name below \"{root}\".")
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }
    public string Root { get; }
}
