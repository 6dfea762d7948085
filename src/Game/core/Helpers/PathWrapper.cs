using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>A path relative to the content roots, resolved by the two-root rule with "/" separators.</summary>
public readonly struct PathWrapper
{
    public PathWrapper(string relativePath) => RelativePath = relativePath;

    public string RelativePath { get; }

    public string FilePath => FileHelper.GetFilePath(RelativePath).Replace('\\', '/');

    public string UrlPath => FileHelper.GetFileUrl(RelativePath).Replace('\\', '/');

    public override string ToString() => FilePath;

    public static implicit operator string(PathWrapper wrapper) => wrapper.FilePath;
}
