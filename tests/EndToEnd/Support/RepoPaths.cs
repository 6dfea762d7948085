namespace EndToEnd.Support;

/// <summary>Folders of the repository the tests run from.</summary>
public static class RepoPaths
{
    private static string? _root;

    /// <summary>The folder holding Game.slnx, found upwards from the test binaries.</summary>
    public static string Root => _root ??= Find();

    public static string Content => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Game.slnx) is not above " + AppContext.BaseDirectory);
    }
}
