/*
 * Exercises FileHelper against real files: path lookup across the packaged and update roots, reads
 * and writes, and copying, syncing and deleting folders. For each test, TempAppFolders creates a
 * unique tree and points the static App paths at it, while a log listener collects messages so
 * that errors which are reported and not thrown can still be asserted. Dispose first removes the
 * listener, then resets the platform override and deletes the tree. FileHelperNameTests covers the
 * helpers that work on strings and needs none of this setup.
 */
using System.Text;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

/// <summary>
/// xUnit creates a new instance for every test, so the folders and the captured messages start
/// fresh each time. The collection matters because the App paths, the platform override and the log
/// event are shared by the whole process.
/// </summary>
[Collection("World")]
public sealed class FileHelperTests : IDisposable
{
    /// <summary>Temp packaged and persistent folders set as the engine's folders for one test.</summary>
    private sealed class TempAppFolders : IDisposable
    {
        /// <summary>
        /// From here on FileHelper resolves names inside this tree, until something assigns the App
        /// paths again.
        /// </summary>
        public TempAppFolders()
        {
            Root = Directory.CreateTempSubdirectory("filehelper-").FullName;
            Packaged = Path.Combine(Root, "packaged");
            Persistent = Path.Combine(Root, "persistent");
            Directory.CreateDirectory(Packaged);
            Directory.CreateDirectory(Persistent);
            App.PackagedPath = Packaged;
            App.PersistentDataPath = Persistent;
        }

        public string Root { get; }
        public string Packaged { get; }
        public string Persistent { get; }

        /// <summary>
        /// Creates missing parent folders, so relative may be nested and folder itself need not
        /// exist yet. Returns the full path for later checks.
        /// </summary>
        public string Write(string folder, string relative, string text)
        {
            var path = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose()
        {
            // The override is static; left on Android, it would change path lookup in whichever
            // test runs next.
            FileHelper.PlatformOverride = null;
            // A leftover temp folder, for instance one with a file still open, should not turn a
            // passing test into a failure.
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    private readonly TempAppFolders _dirs = new();
    private readonly List<(LogChannel, string)> _console = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that was added.
    /// </summary>
    private readonly Action<LogChannel, string> _capture;

    public FileHelperTests()
    {
        // List is not thread-safe, so the lock guards against messages logged from several threads
        // at once.
        _capture = (c, m) => { lock (_console) _console.Add((c, m)); };
        EngineLog.MessageLogged += _capture;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _capture;
        _dirs.Dispose();
    }

    public enum Where { Nowhere, Packaged, Update, Both }

    [Theory]
    [InlineData(Where.Both, "update")]
    [InlineData(Where.Update, "update")]
    [InlineData(Where.Packaged, "packaged")]
    [InlineData(Where.Nowhere, "packaged")]
    public void GetFilePath_prefers_the_update_root(Where where, string expectedRoot)
    {
        const string name = "config/res.bundle";
        if (where is Where.Both or Where.Packaged) _dirs.Write(_dirs.Packaged, name, "p");
        if (where is Where.Both or Where.Update) _dirs.Write(_dirs.Persistent, name, "u");

        // Packaged is also the fallback when the file exists in neither root, so a returned path
        // does not prove that the file is there.
        var root = expectedRoot == "update" ? _dirs.Persistent : _dirs.Packaged;
        Assert.Equal(root + "/" + name, FileHelper.GetFilePath(name));
        // The result says whether an update copy exists, but the out path names the update
        // location even when the answer is false.
        Assert.Equal(where is Where.Both or Where.Update, FileHelper.TryGetFilePath(name, out var updatePath));
        Assert.Equal(_dirs.Persistent + "/" + name, updatePath);
        Assert.Equal("file://" + root + "/" + name, FileHelper.GetFileUrl(name));
    }

    [Fact]
    public void On_Android_the_packaged_copy_is_read_inside_the_package_and_its_url_has_no_file_scheme()
    {
        FileHelper.PlatformOverride = RuntimePlatform.Android;
        // Only the update file is created. The packaged name has no file behind it, so its path
        // must follow from the update copy being absent.
        _dirs.Write(_dirs.Persistent, "in-update.txt", "u");

        Assert.Equal(FileHelper.AppDataPath + "!assets/only-packaged.txt", FileHelper.GetFilePath("only-packaged.txt"));
        Assert.Equal(_dirs.Packaged + "/only-packaged.txt", FileHelper.GetFileUrl("only-packaged.txt"));
        Assert.Equal("file://" + _dirs.Persistent + "/in-update.txt", FileHelper.GetFileUrl("in-update.txt"));
    }

    /// <summary>
    /// Three ways out of a root: climbing directly, climbing from behind a subfolder ("sub/../../"
    /// ends one level above the root), and a rooted path, which Path.Combine would take as it
    /// stands, dropping the root.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("sub/../../secret.txt")]
    [InlineData("/etc/hostname")]
    public void Names_that_leave_the_roots_are_refused(string name)
    {
        // A real file sits next to the roots, where a climbing name would land.
        _dirs.Write(_dirs.Root, "secret.txt", "s");

        Assert.False(FileHelper.TryGetFilePath(name, out var path));
        Assert.Equal(string.Empty, path);
        Assert.Equal(string.Empty, FileHelper.GetFilePath(name));
        Assert.Equal(string.Empty, FileHelper.GetFileUrl(name));
    }

    [Fact]
    public void UpdatePath_is_the_persistent_folder_and_exists()
    {
        // Two levels are missing on purpose: merely reading UpdatePath has to create the whole
        // chain.
        var fresh = Path.Combine(_dirs.Root, "fresh", "persist");
        App.PersistentDataPath = fresh;
        Assert.Equal(Path.GetFullPath(fresh), FileHelper.UpdatePath);
        Assert.True(Directory.Exists(fresh));
    }

    [Fact]
    public void UpdateConfig_folders_follow_the_engine_folders()
    {
        Assert.Equal(_dirs.Packaged + "/assetpack/Android", UpdateConfig.STREAMING_ASSET_PATH);
        Assert.Equal(_dirs.Persistent + "/update", UpdateConfig.UPDATE_ASSET_PATH);
        Assert.Equal(_dirs.Persistent + "/downApk.apk", UpdateConfig.APK_DOWNLOAD_PATH);

        // Changing the folder after the first read shows that the path is built on each access and
        // not cached.
        var other = Path.Combine(_dirs.Root, "other");
        App.PersistentDataPath = other;
        Assert.Equal(other + "/update", UpdateConfig.UPDATE_ASSET_PATH);
    }

    [Fact]
    public void SaveTextToFile_writes_utf8_without_bom_replacing_the_old_file_and_leaving_no_temp_file()
    {
        var path = Path.Combine(_dirs.Persistent, "deep", "er", "notes.txt");
        // The first save also has to create "deep/er"; the second replaces an existing file.
        FileHelper.SaveTextToFile("old", path);
        FileHelper.SaveTextToFile("grüße", path);

        // Compares raw bytes because a text read would silently swallow a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("grüße"), File.ReadAllBytes(path));
        Assert.Equal("grüße", FileHelper.ReadTextFromFile(path, "none"));
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_is_reported_on_the_console_and_not_thrown()
    {
        var path = Path.Combine(_dirs.Persistent, "taken");
        Directory.CreateDirectory(path);   // a folder stands where the file should go

        FileHelper.SaveBytesToFile(new byte[] { 1, 2 }, path);

        Assert.True(Directory.Exists(path));
        // Searches for one matching entry, since other messages may have been captured as well.
        Assert.Contains(_console, e => e.Item1 == LogChannel.Error && e.Item2.Contains("taken", StringComparison.Ordinal));
    }

    [Fact]
    public void Reads_of_missing_files_give_the_defaults_and_a_path_without_folder_part_is_refused()
    {
        var missing = Path.Combine(_dirs.Persistent, "missing.txt");
        Assert.Equal("dflt", FileHelper.ReadTextFromFile(missing, "dflt"));
        Assert.Null(FileHelper.ReadBytesFromFile(missing));
        // A path without a folder is treated as a caller's mistake and thrown, unlike the failed
        // write above, which is logged. GetFileSize throws too, as it has no default to return.
        Assert.Throws<ArgumentException>(() => FileHelper.SaveBytesToFile(new byte[1], "no-folder.bin"));
        Assert.Throws<FileNotFoundException>(() => FileHelper.GetFileSize(missing));
    }

    [Fact]
    public void ReadTextFromFile_honours_a_byte_order_mark()
    {
        var path = Path.Combine(_dirs.Persistent, "utf16.txt");
        // Encoding.Unicode writes a UTF-16 mark first; read as plain UTF-8, the text would not
        // come back as "wide".
        File.WriteAllText(path, "wide", Encoding.Unicode);
        Assert.Equal("wide", FileHelper.ReadTextFromFile(path));
    }

    [Fact]
    public void CopyFileTo_replaces_the_destination()
    {
        var src = _dirs.Write(_dirs.Root, "src.txt", "new");
        var dst = _dirs.Write(_dirs.Persistent, "copy/dst.txt", "old");
        FileHelper.CopyFileTo(src, dst);
        Assert.Equal("new", File.ReadAllText(dst));
        // One entry means that no temporary file was left beside the copy.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(dst)!));
    }

    [Fact]
    public void CopyDirectory_copies_matching_files_without_overwriting_and_honours_the_filter()
    {
        var src = Path.Combine(_dirs.Root, "srcdir");
        // The upper-case extension checks that the suffix match ignores case.
        _dirs.Write(src, "a.BUNDLE", "a");
        _dirs.Write(src, "b.txt", "b");
        _dirs.Write(src, "sub/c.bundle", "c");
        _dirs.Write(src, "skip/d.bundle", "d");
        var dst = Path.Combine(_dirs.Root, "dstdir");

        // The predicate names what to leave out. It matches the folder path ending in "skip", not
        // d.bundle itself, so the whole subfolder is dropped before its files are considered.
        FileHelper.CopyDirectory(src, dst, ".bundle", p => p.EndsWith("skip", StringComparison.Ordinal));

        Assert.True(File.Exists(Path.Combine(dst, "a.BUNDLE")));
        Assert.False(File.Exists(Path.Combine(dst, "b.txt")));
        Assert.True(File.Exists(Path.Combine(dst, "sub", "c.bundle")));
        Assert.False(Directory.Exists(Path.Combine(dst, "skip")));
        // Running again meets a.BUNDLE already in the destination, and the copy throws instead of
        // overwriting.
        Assert.Throws<IOException>(() => FileHelper.CopyDirectory(src, dst, ".bundle"));
    }

    [Fact]
    public void MoveDirectory_copies_over_keeps_the_sources_and_skips_git_folders()
    {
        var src = Path.Combine(_dirs.Root, "mv");
        _dirs.Write(src, "x.lua", "1");
        _dirs.Write(src, "inner/y.lua", "2");
        _dirs.Write(src, ".git/z.lua", "3");
        var dst = Path.Combine(_dirs.Root, "mvdst");
        _dirs.Write(dst, "x.lua", "old");

        // Despite its name it leaves the sources in place, and unlike CopyDirectory it overwrites:
        // x.lua goes from "old" to "1". The suffix works here without its dot.
        FileHelper.MoveDirectory(src, dst, "lua");

        Assert.Equal("1", File.ReadAllText(Path.Combine(dst, "x.lua")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(dst, "inner", "y.lua")));
        Assert.False(Directory.Exists(Path.Combine(dst, ".git")));
        Assert.True(File.Exists(Path.Combine(src, "x.lua")));
    }

    [Fact]
    public void DeleteFolder_empties_the_folder_including_read_only_files_and_keeps_it()
    {
        var dir = Path.Combine(_dirs.Root, "trash");
        var ro = _dirs.Write(dir, "ro.txt", "r");
        // On Windows, deleting a read-only file throws, so the helper must cope with the attribute
        // or the folder would not end up empty.
        File.SetAttributes(ro, FileAttributes.ReadOnly);
        _dirs.Write(dir, "a/b/c.txt", "c");

        FileHelper.DeleteFolder(dir);

        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void SyncAllFiles_deletes_destination_files_whose_name_no_source_name_contains()
    {
        var src = Path.Combine(_dirs.Root, "s");
        var dst = Path.Combine(_dirs.Root, "d");
        _dirs.Write(src, "hero_big.bundle", "");
        _dirs.Write(dst, "hero.bundle", "");        // not contained in "hero_big.bundle"
        _dirs.Write(dst, "big.bundle", "");         // contained: kept
        _dirs.Write(dst, "deep/gone.bundle", "");

        // A destination file survives when some source name contains its whole name:
        // "hero_big.bundle" contains "big.bundle", but "hero" is followed there by "_big", so
        // "hero.bundle" goes. Subfolders of the destination are searched too.
        FileHelper.SyncAllFiles(src, dst, ".bundle");

        Assert.False(File.Exists(Path.Combine(dst, "hero.bundle")));
        Assert.True(File.Exists(Path.Combine(dst, "big.bundle")));
        Assert.False(File.Exists(Path.Combine(dst, "deep", "gone.bundle")));
        // Pins both ends of the log line, the coloured label and the file name, and leaves the
        // folder part between them open.
        Assert.Contains(_console, e => e.Item2.StartsWith("<color=#eb4946>删除文件: </color>", StringComparison.Ordinal) && e.Item2.EndsWith("hero.bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Folder_sizes_renames_and_child_file_patterns()
    {
        var dir = Path.Combine(_dirs.Root, "sized");
        _dirs.Write(dir, "a.bin", "12345");
        _dirs.Write(dir, "x/b.bin", "123");
        _dirs.Write(dir, "x/c.txt", "1");

        // ASCII text written without a byte order mark takes one byte per character: 5 + 3 + 1 =
        // 9, subfolder included.
        Assert.Equal(9, FileHelper.GetDirectorySize(dir));
        Assert.Equal(0, FileHelper.GetDirectorySize(Path.Combine(_dirs.Root, "none")));
        // The suffix is accepted with or without its dot. The search is recursive by default and
        // finds both .bin files; limited to the top folder it finds a.bin alone.
        Assert.Equal(2, FileHelper.GetAllChildFiles(dir, "bin").Length);
        Assert.Single(FileHelper.GetAllChildFiles(dir, ".bin", SearchOption.TopDirectoryOnly));
        Assert.Equal(3, FileHelper.GetAllChildFiles(dir, "").Length);

        var renamed = Path.Combine(_dirs.Root, "renamed");
        Assert.True(FileHelper.RenameDirectory(dir, renamed));
        Assert.False(FileHelper.RenameDirectory(dir, renamed));            // source gone
        // Brings the source back, so the existing destination is the one remaining reason to
        // refuse.
        Directory.CreateDirectory(dir);
        Assert.False(FileHelper.RenameDirectory(dir, renamed));            // destination exists
    }

    [Fact]
    public void DeleteFile_and_DeleteDirectory_ignore_missing_targets()
    {
        // Passing means that neither call threw; the last assertion adds that no error was logged
        // either.
        FileHelper.DeleteFile(Path.Combine(_dirs.Root, "nothing.txt"));
        FileHelper.DeleteDirectory(Path.Combine(_dirs.Root, "nothing"));
        var dir = Path.Combine(_dirs.Root, "full");
        _dirs.Write(dir, "a/b.txt", "x");
        FileHelper.DeleteDirectory(dir);
        Assert.False(Directory.Exists(dir));
        // Filtering on the temp root ignores errors that other code may have logged.
        Assert.DoesNotContain(_console, e => e.Item1 == LogChannel.Error && e.Item2.Contains(_dirs.Root, StringComparison.Ordinal));
    }
}

public class FileHelperNameTests
{
    /// <summary>
    /// Both slash kinds separate folders, and only the last dot starts the extension:
    /// "ui_main.1.2.bundle" loses ".bundle" and keeps "1.2". The key then turns the remaining dots
    /// into underscores. Null gives empty strings instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("http://h/res/ui_main.1.2.bundle", "ui_main.1.2.bundle", "ui_main.1.2", "ui_main_1_2")]
    [InlineData("a\\b\\c.txt", "c.txt", "c", "c")]
    [InlineData("plain", "plain", "plain", "plain")]
    [InlineData("", "", "", "")]
    [InlineData(null, "", "", "")]
    public void Url_file_names(string? url, string full, string name, string key)
    {
        Assert.Equal(full, FileHelper.GetURLFullFileName(url));
        Assert.Equal(name, FileHelper.GetURLFileName(url));
        Assert.Equal(key, FileHelper.GetKeyURLFileName(url));
    }

    /// <summary>
    /// The query is cut off before the last dot is looked for; otherwise "file.zip?v=1.2" would
    /// give "2".
    /// </summary>
    [Theory]
    [InlineData("dir/file.png", "png")]
    [InlineData("http://h.example/a/file.tar.gz", "gz")]
    [InlineData("http://h/a/file.zip?v=1.2", "zip")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void GetURLFileSuffix_gives_the_extension_without_dots(string? url, string expected) =>
        Assert.Equal(expected, FileHelper.GetURLFileSuffix(url));

    /// <summary>
    /// A dot inside the query does not count, so "noext?a.b" is refused like a name with no dot.
    /// Null, by contrast, yields an empty result.
    /// </summary>
    [Theory]
    [InlineData("noextension")]
    [InlineData("noext?a.b")]
    public void GetURLFileSuffix_needs_a_dot(string url) =>
        Assert.Throws<ArgumentException>(() => FileHelper.GetURLFileSuffix(url));

    /// <summary>
    /// Only 1 and 2 add a suffix; the values on either side, 0 and 3, return the name unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, "lib", "lib_32")]
    [InlineData(2, "lib", "lib_64")]
    [InlineData(3, "lib", "lib")]
    [InlineData(0, "lib", "lib")]
    public void ConvertArchName_adds_the_width(int arch, string name, string expected) =>
        Assert.Equal(expected, FileHelper.ConvertArchName(arch, name));

    /// <summary>
    /// A name that starts with the parenthesis has nothing before it and comes back empty.
    /// </summary>
    [Theory]
    [InlineData("Hero(Clone)", "Hero")]
    [InlineData("Hero", "Hero")]
    [InlineData("(x)", "")]
    public void GetPrefabName_cuts_before_the_first_parenthesis(string name, string expected) =>
        Assert.Equal(expected, FileHelper.GetPrefabName(name));

    /// <summary>
    /// A missing dot is added and an existing one is not doubled; with no suffix the pattern
    /// matches every file.
    /// </summary>
    [Theory]
    [InlineData("", "*")]
    [InlineData(".bundle", "*.bundle")]
    [InlineData("bundle", "*.bundle")]
    public void Suffix_patterns(string suffix, string pattern) =>
        Assert.Equal(pattern, FileHelper.SuffixPattern(suffix));

    [Fact]
    public void GetWWWPath_prefixes_paths_outside_the_packaged_root()
    {
        Assert.Equal("file:////tmp/x.txt", FileHelper.GetWWWPath("/tmp/x.txt"));
    }
}
