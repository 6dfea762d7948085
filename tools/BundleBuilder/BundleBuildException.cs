namespace BundleBuilder;

/// <summary>A content problem; <see cref="FilePath"/> names the file (or folder) at fault.</summary>
public sealed class BundleBuildException(string filePath, string message) : Exception($"{filePath}: {message}")
{
    public string FilePath { get; } = filePath;
}
