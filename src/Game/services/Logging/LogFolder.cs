using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Where the file sinks write: the folder "Logs" under the temporary-cache folder (under the working folder in
/// the editor). A configured file name always lands inside it: the configuration is downloadable content, so a
/// rooted or climbing name keeps only its file name.
/// </summary>
public static class LogFolder
{
    public const string FolderName = "Logs";
    public const string DefaultFileName = "game.log";

    public static string Root => Path.Combine(App.IsEditor ? Directory.GetCurrentDirectory() : App.TemporaryCachePath, FolderName);

    public static string Resolve(string configured)
    {
        var root = Root;
        if (PathHelper.TrySafeCombine(root, configured?.Trim(), out var path)) return path;
        var name = Path.GetFileName(PathHelper.ReplaceESC(configured ?? string.Empty).TrimEnd('/'));
        if (!PathHelper.IsSafeRelativeName(name) || name == "..") name = DefaultFileName;
        return Path.Combine(root, name);
    }
}
