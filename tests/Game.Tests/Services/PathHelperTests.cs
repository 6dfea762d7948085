/*
 * Pins down how PathHelper joins, splits and checks paths as text, and how it lists the leaf
 * folders of a real directory tree. Combine only joins, while TrySafeCombine and SafeCombine also
 * refuse names that are rooted, climb upwards or mean the root itself. The two differ in how they
 * refuse: one returns false, the other throws UnsafePathException. Most cases are plain strings;
 * only the leaf folder test creates directories.
 */
using Duvenor.Runtime.Services;

namespace Game.Tests.Services;

public class PathHelperTests
{
    [Theory]
    [InlineData("a", new string[0], "a")]
    [InlineData("a", new[] { "b" }, "a/b")]
    [InlineData("a/", new[] { "b\\c" }, "a//b/c")]     // nothing collapsed; backslash of a later part turned
    [InlineData("x\\y", new[] { "z" }, "x\\y/z")]      // the first part stays as given
    [InlineData("root", new[] { "b", "c\\d.txt" }, "root/b/c/d.txt")]
    [InlineData("", new[] { "f" }, "/f")]
    public void Combine_joins_with_slash_and_touches_only_later_parts(string first, string[] rest, string expected) =>
        Assert.Equal(expected, PathHelper.Combine(first, rest));

    [Fact]
    public void ReplaceESC_turns_every_backslash()
    {
        Assert.Equal("a/b/c", PathHelper.ReplaceESC("a\\b\\c"));
    }

    /// <summary>
    /// The text is cut at the last slash first and trimmed afterwards: "dir /c" becomes "dir " and
    /// then "dir", while the blank after "c.txt " goes away with the file name.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt ", "a/b")]
    [InlineData("a\\b\\c.txt", "a/b")]
    [InlineData("dir /c", "dir")]
    public void GetParentDir_takes_text_before_last_slash_trimmed(string path, string expected) =>
        Assert.Equal(expected, PathHelper.GetParentDir(path));

    /// <summary>
    /// Without a slash there is nothing to cut, so the answer is the absolute current directory,
    /// with its backslashes turned to match the other results.
    /// </summary>
    [Fact]
    public void GetParentDir_of_bare_name_is_the_file_system_parent()
    {
        var expected = PathHelper.ReplaceESC(Directory.GetCurrentDirectory());
        Assert.Equal(expected, PathHelper.GetParentDir("file.txt"));
    }

    /// <summary>
    /// Only the last extension is removed, so "name.v2.bundle" keeps its ".v2".
    /// </summary>
    [Theory]
    [InlineData("a/b/name.v2.bundle", "name.v2")]
    [InlineData("a\\b\\plain.txt", "plain")]
    public void GetFileNameWithoutExtension_takes_last_component(string path, string expected) =>
        Assert.Equal(expected, PathHelper.GetFileNameWithoutExtension(path));

    /// <summary>
    /// Both slash kinds separate components here, so a name gets the same answer on every platform.
    /// A component that is exactly ".." is refused, while "..x" and "y.." are ordinary names.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", true)]
    [InlineData("config/resbundle.bundle", true)]
    [InlineData("dir/", true)]
    [InlineData("a/./b", true)]
    [InlineData("..x/y..", true)]          // dots inside a name are fine
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\server\\share", false)]
    [InlineData("C:\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("a\0b", false)]
    public void IsSafeRelativeName_refuses_rooted_and_climbing_names(string? name, bool expected) =>
        Assert.Equal(expected, PathHelper.IsSafeRelativeName(name));

    /// <summary>
    /// A slash at the end of the root is not doubled, unlike in Combine, and a "./" inside the name
    /// is kept rather than resolved.
    /// </summary>
    [Theory]
    [InlineData("/srv/update", "a/b.bundle", "/srv/update/a/b.bundle")]
    [InlineData("/srv/update/", "a\\b.bundle", "/srv/update/a/b.bundle")]
    [InlineData("/srv/update", "./c.txt", "/srv/update/./c.txt")]
    public void TrySafeCombine_joins_plain_names_below_root(string root, string name, string expected)
    {
        Assert.True(PathHelper.TrySafeCombine(root, name, out var path));
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// "x/../b" would end up below the root and is still refused, because the rule looks at the
    /// components and not at the resolved place. "." and "./" are refused because they name the
    /// root itself.
    /// </summary>
    [Theory]
    [InlineData("../up")]
    [InlineData("/abs")]
    [InlineData(".")]
    [InlineData("./")]
    [InlineData("x/../b")]
    public void SafeCombine_throws_a_clear_error_for_names_outside(string name)
    {
        Assert.False(PathHelper.TrySafeCombine("/srv/update", name, out var refused));
        Assert.Equal(string.Empty, refused);
        var e = Assert.Throws<UnsafePathException>(() => PathHelper.SafeCombine("/srv/update", name));
        // The exception carries the refused name as given, so a caller can report it.
        Assert.Equal(name, e.Name);
        Assert.Contains(name, e.Message);
    }

    [Fact]
    public void GetEndDirectories_lists_leaf_folders_and_skips_hidden_ones_unless_asked()
    {
        var root = Directory.CreateTempSubdirectory("paths-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "a", "a1"));
            Directory.CreateDirectory(Path.Combine(root, "a", "a2"));
            Directory.CreateDirectory(Path.Combine(root, "b"));
            // Hidden at the first level, so the last argument of GetEndDirectories decides whether
            // h1 is listed.
            Directory.CreateDirectory(Path.Combine(root, ".hidden", "h1"));
            Directory.CreateDirectory(Path.Combine(root, "b2", ".deep"));   // hidden below the first level: always skipped

            var plain = new List<string>();
            PathHelper.GetEndDirectories(root, plain, false, false);
            // Sorted because the file system promises no order. "b2" is missing from the list: it
            // has a subfolder, so it is no leaf, and that subfolder is skipped.
            var names = plain.Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).OrderBy(x => x).ToArray();
            Assert.Equal(new[] { "a/a1", "a/a2", "b" }, names);

            var withHidden = new List<string>();
            PathHelper.GetEndDirectories(root, withHidden, false, true);
            Assert.Contains(withHidden, p => p.EndsWith("h1", StringComparison.Ordinal));
            Assert.DoesNotContain(withHidden, p => p.EndsWith(".deep", StringComparison.Ordinal));

            // A start folder without subfolders is itself the leaf and is reported.
            var leaf = new List<string>();
            PathHelper.GetEndDirectories(Path.Combine(root, "b"), leaf, false, false);
            Assert.Equal(new[] { Path.Combine(root, "b") }, leaf);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
