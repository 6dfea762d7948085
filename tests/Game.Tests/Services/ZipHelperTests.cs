/*
 * Checks ZipHelper's packing and its two ways of extracting, over real archives in a temporary
 * folder made for each test case. UnZipFileSync reports through its return value, a callback and
 * LastError, while UnZipFile throws. Archives come from three sources: ZipHelper itself, RawZip
 * for exact entry names, and LyingZip for sizes that don't match the content. Many cases end by
 * listing the target folder, since the rule under test is that a failed extraction leaves the old
 * files as they were and no temporary ones beside them.
 */
using System.Text;
using Duvenor.Runtime.Services;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Tests.Services;

public sealed class ZipHelperTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zip-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string P(params string[] parts) => Path.Combine(new[] { _root }.Concat(parts).ToArray());

    private string MakeSources()
    {
        var src = P("src");
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "alpha");
        // The cast keeps the low 8 bits, so the bytes run 0, 7, 14 and wrap past 255: i = 37 gives
        // 259, stored as 3. Varied content lets the byte comparison after a round trip notice
        // misplaced blocks.
        File.WriteAllBytes(Path.Combine(src, "ui", "big.bin"), Enumerable.Range(0, 10000).Select(i => (byte)(i * 7)).ToArray());
        return src;
    }

    /// <summary>
    /// Writes a zip with the given entry names exactly as given (a name ending in "/" is a folder entry).
    /// The platform's writer is used because it stores names raw, as a hostile archive would.
    /// </summary>
    private string RawZip(string name, params (string entry, string content)[] entries)
    {
        var path = P(name);
        // The archive's index is written only when the zip is disposed. That happens as the method
        // returns, so the caller gets the path of a finished, closed file.
        using var zip = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create);
        foreach (var (entry, content) in entries)
        {
            // Each entry's stream is closed before the next entry begins, because an archive in
            // Create mode allows only one open entry at a time.
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(Encoding.UTF8.GetBytes(content));
        }
        return path;
    }

    [Theory]
    [InlineData("s3cret-pass")]
    [InlineData("")]
    public void Our_own_zip_round_trips_with_and_without_password(string password)
    {
        var src = MakeSources();
        var zipPath = P("out", "pack.zip");
        var packer = new ZipHelper();
        // The file "missing.txt" doesn't exist: it is left out and the call still answers true.
        // The folder "out" doesn't exist either, so the packer has to create it.
        Assert.True(packer.ZipFiles(new[] { "a.txt", "ui/big.bin", "missing.txt" }, src, zipPath, password));

        using (var zip = new ZipFile(zipPath))
        {
            Assert.Equal(new[] { "a.txt", "ui/big.bin" }, zip.Cast<ZipEntry>().Select(e => e.Name).ToArray());
            // An empty password means no encryption at all, and any other gives AES with a 256-bit
            // key on each entry.
            Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(password.Length > 0, e.IsCrypted));
            if (password.Length > 0) Assert.All(zip.Cast<ZipEntry>(), e => Assert.Equal(256, e.AESKeySize));
        }

        var helper = new ZipHelper();
        // A helper that hasn't run reads 100, while the finished run below leaves 1, so the two
        // values aren't on one scale.
        Assert.Equal(100f, helper.unzipProgress);
        var heard = new List<bool>();
        var target = P("target");
        Assert.True(helper.UnZipFileSync(zipPath, target, password, heard.Add, bDel: true));

        // Comparing the whole list shows that the callback came exactly once, as well as what it
        // was told.
        Assert.Equal(new[] { true }, heard);
        Assert.Equal(1f, helper.unzipProgress);
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(target, "a.txt")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(src, "ui", "big.bin")), File.ReadAllBytes(Path.Combine(target, "ui", "big.bin")));
        Assert.False(File.Exists(zipPath));                             // bDel
        Assert.Empty(Directory.GetFiles(target, "*.tmp*", SearchOption.AllDirectories));
    }

    [Fact]
    public void GetUnZipFileSize_sums_file_entries_only()
    {
        var src = MakeSources();
        var zipPath = P("sized.zip");
        Assert.True(new ZipHelper().ZipFiles(new[] { "a.txt", "ui/big.bin" }, src, zipPath, "pw"));
        // "alpha" is 5 bytes and big.bin 10000, together 10005.
        Assert.Equal(10005, new ZipHelper().GetUnZipFileSize(zipPath, "pw"));
        // The folder entry adds nothing, so only the four characters of "dir/f.txt" count.
        var withFolder = RawZip("folder.zip", ("dir/", ""), ("dir/f.txt", "1234"));
        Assert.Equal(4, new ZipHelper().GetUnZipFileSize(withFolder, null));
    }

    [Fact]
    public void A_wrong_password_fails_through_the_callback_and_writes_no_file()
    {
        var src = MakeSources();
        var zipPath = P("locked.zip");
        Assert.True(new ZipHelper().ZipFiles(new[] { "a.txt" }, src, zipPath, "right-password"));

        var helper = new ZipHelper();
        var heard = new List<bool>();
        var target = P("t");
        // The archive is to be deleted after extraction, but that holds only for a success; the
        // check below finds it still there so the caller can try again.
        Assert.False(helper.UnZipFileSync(zipPath, target, "wrong-password", heard.Add, bDel: true));

        Assert.Equal(new[] { false }, heard);
        Assert.False(string.IsNullOrEmpty(helper.LastError));
        Assert.DoesNotContain("wrong-password", helper.LastError!, StringComparison.Ordinal);   // secrets stay out of messages
        Assert.DoesNotContain("right-password", helper.LastError!, StringComparison.Ordinal);
        Assert.True(File.Exists(zipPath));                              // kept after a failure
        // The target folder itself may or may not have been made by then; what counts is that it
        // holds no file.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// Each name resolves outside the target. For instance "sub/../../x" goes down one level and up
    /// two, ending one above it. The last row shows that a backslash is treated as a separator too.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("sub/../../x")]
    [InlineData("/tmp/abs-x")]
    [InlineData("..\\x")]
    public void An_entry_leaving_the_target_is_refused_and_nothing_is_written(string evil)
    {
        // The good entry comes first on purpose: if names were checked one by one during writing,
        // good.txt would already be on disk when the other is refused.
        var zipPath = RawZip("evil.zip", ("good.txt", "fine"), (evil, "bad"));
        using (var check = new ZipFile(zipPath))
            Assert.Contains(check.Cast<ZipEntry>(), e => e.Name == evil);   // the archive really holds the name

        // The target lies two levels below the root, so a file written one or two levels too high
        // would still land where the checks below look. It is created up front because listing a
        // folder that doesn't exist would throw.
        var target = P("inside", "target");
        Directory.CreateDirectory(target);
        var helper = new ZipHelper();
        var heard = new List<bool>();

        Assert.False(helper.UnZipFileSync(zipPath, target, null, heard.Add));

        Assert.Equal(new[] { false }, heard);
        Assert.Contains(evil, helper.LastError);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));          // not even the good entry
        Assert.False(File.Exists(P("inside", "x")));
        Assert.False(File.Exists(P("x")));
        Assert.False(File.Exists("/tmp/abs-x"));

        // The throwing extractor refuses the same archive, and its exception carries the entry
        // name exactly as stored.
        var e = Assert.Throws<UnsafePathException>(() => new ZipHelper().UnZipFile(zipPath, target, null));
        Assert.Equal(evil, e.Name);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    [Fact]
    public void A_folder_entry_is_passed_over_and_created_only_as_a_parent()
    {
        var target = P("t1");
        var withFile = RawZip("f.zip", ("dir/", ""), ("dir/inner.txt", "in"));
        // The entry "dir/" is skipped, yet the folder appears because writing "dir/inner.txt"
        // needs its parent.
        Assert.True(new ZipHelper().UnZipFileSync(withFile, target, null));
        Assert.Equal("in", File.ReadAllText(Path.Combine(target, "dir", "inner.txt")));

        var target2 = P("t2");
        var onlyFolder = RawZip("e.zip", ("empty/", ""));
        // An archive with only a folder entry counts as a success, although the folder isn't
        // created.
        Assert.True(new ZipHelper().UnZipFileSync(onlyFolder, target2, null));
        Assert.False(Directory.Exists(Path.Combine(target2, "empty")));
    }

    /// <summary>A zip whose entries declare the given uncompressed sizes (in both of its headers), whatever they hold.</summary>
    private string LyingZip(string name, params (string entry, byte[] bytes, int declared)[] entries)
    {
        var path = P(name);
        // The block form matters: the archive must be complete and closed before its bytes are
        // read back and patched.
        using (var zip = new System.IO.Compression.ZipArchive(File.Create(path), System.IO.Compression.ZipArchiveMode.Create))
            foreach (var (entry, bytes, _) in entries)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(bytes);
            }
        var raw = File.ReadAllBytes(path);
        foreach (var (entry, _, declared) in entries)
        {
            var nameBytes = Encoding.UTF8.GetBytes(entry);
            // The search tries every offset. Stopping 46 bytes before the end, the length of the
            // fixed part of an index record, keeps the fixed fields read below inside the array.
            for (int i = 0; i + 46 < raw.Length; i++)
            {
                uint sig = BitConverter.ToUInt32(raw, i);
                // The zip format keeps an entry's size in the local header before its data and
                // again in the index at the end. The first has its name at offset 30 and size at
                // 22, the second at 46 and 24; any other signature gives -1 and is skipped.
                int nameAt = sig == 0x04034b50 ? i + 30 : sig == 0x02014b50 ? i + 46 : -1;
                int sizeAt = sig == 0x04034b50 ? i + 22 : i + 24;
                int nameLen = sig == 0x04034b50 ? BitConverter.ToUInt16(raw, i + 26) : BitConverter.ToUInt16(raw, i + 28);
                // Matching the name as well picks out the headers of this one entry. The sizeAt
                // and nameLen worked out for an offset without a signature mean nothing, and the
                // test on nameAt discards them.
                if (nameAt < 0 || nameLen != nameBytes.Length || !raw.AsSpan(nameAt, nameLen).SequenceEqual(nameBytes)) continue;
                // Only the declared uncompressed size changes; the compressed data, its length and
                // its checksum stay as the writer left them.
                BitConverter.GetBytes(declared).CopyTo(raw, sizeAt);
            }
        }
        File.WriteAllBytes(path, raw);
        return path;
    }

    [Theory]
    [InlineData(100, 64 * 1024 * 1024)]   // a small declared size, a large inflation
    [InlineData(5000, 4000)]              // an entry that ends short of its declared size
    public void An_entry_that_does_not_match_its_declared_size_fails_and_leaves_every_old_file_as_it_was(int declared, int actual)
    {
        var target = P("t-lying");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "first.txt"), "old first");
        File.WriteAllText(Path.Combine(target, "liar.bin"), "old liar");
        var zipPath = LyingZip("lying.zip",
            ("first.txt", Encoding.UTF8.GetBytes("new first"), 9),
            ("liar.bin", new byte[actual], declared));

        var helper = new ZipHelper();
        Assert.False(helper.UnZipFileSync(zipPath, target, null));
        // Looking for this word ties the failure to the size check and not to some other error.
        Assert.Contains("declared", helper.LastError);
        // The earlier entry was good, yet nothing of the archive replaced anything, and no staging is left.
        Assert.Equal("old first", File.ReadAllText(Path.Combine(target, "first.txt")));
        Assert.Equal("old liar", File.ReadAllText(Path.Combine(target, "liar.bin")));
        // The complete listing, folders included, would reveal any staging file or folder left in
        // the target.
        Assert.Equal(new[] { "first.txt", "liar.bin" }, Directory.GetFileSystemEntries(target).Select(Path.GetFileName).Order().ToArray());
    }

    [Fact]
    public void An_archive_of_many_entries_is_made_durable_with_one_sync()
    {
        var target = P("t-many");
        var zipPath = RawZip("many.zip", Enumerable.Range(0, 40).Select(i => ("f" + i + ".txt", "content " + i)).ToArray());
        // The counter keeps running on this thread, so only the difference counts. Syncing each
        // file by itself would give at least 40 here instead of 1.
        long before = Engine.DiskSync.SyncsOnThisThread;
        Assert.True(new ZipHelper().UnZipFileSync(zipPath, target, null));
        Assert.Equal(40, Directory.GetFiles(target).Length);
        Assert.Equal(1, Engine.DiskSync.SyncsOnThisThread - before);
    }

    [Fact]
    public void Extraction_replaces_existing_files()
    {
        var target = P("t3");
        Directory.CreateDirectory(target);
        // The old text is longer than the new one, 11 characters against 3, so overwriting without
        // cutting the file short would leave a visible tail.
        File.WriteAllText(Path.Combine(target, "a.txt"), "old old old");
        var zipPath = RawZip("r.zip", ("a.txt", "new"));
        Assert.True(new ZipHelper().UnZipFileSync(zipPath, target, null));
        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "a.txt")));
    }

    [Theory]
    [InlineData("", "t")]
    [InlineData("nothing-here.zip", "t")]
    [InlineData("x.zip", "")]
    public void Missing_inputs_still_call_back_with_failure(string file, string target)
    {
        var helper = new ZipHelper();
        var heard = new List<bool>();
        // The empty name must stay empty: P("") would give the root folder, which is a different
        // case.
        var zipPath = file.Length == 0 ? "" : P(file);
        Assert.False(helper.UnZipFileSync(zipPath, target.Length == 0 ? "" : P(target), null, heard.Add));
        Assert.Equal(new[] { false }, heard);
        Assert.NotNull(helper.LastError);
    }

    [Fact]
    public void ZipFiles_without_a_list_answers_false()
    {
        // A null list is answered with false rather than an exception, and no archive file is
        // started.
        Assert.False(new ZipHelper().ZipFiles(null, _root, P("n.zip"), null));
        Assert.False(File.Exists(P("n.zip")));
    }

    [Fact]
    public void ZipDirectory_packs_a_folder_with_filters_and_the_folder_extractor_reads_it()
    {
        var src = MakeSources();
        File.WriteAllText(Path.Combine(src, "skip.log"), "log");
        var zipPath = P("dir.zip");
        // The pattern lets through names ending in .txt or .bin, so skip.log stays out of the
        // archive.
        new ZipHelper().ZipDirectory(src, zipPath, "pw", true, @"\.(txt|bin)$", null, false);

        using (var zip = new ZipFile(zipPath))
        {
            // Folder entries are dropped and the names sorted, so the test depends neither on
            // whether folders are stored nor on their order.
            var names = zip.Cast<ZipEntry>().Where(e => e.IsFile).Select(e => e.Name).OrderBy(n => n).ToArray();
            Assert.Equal(new[] { "a.txt", "ui/big.bin" }, names);
            Assert.All(zip.Cast<ZipEntry>().Where(e => e.IsFile), e => Assert.True(e.IsCrypted));
        }

        var target = P("unz");
        // The extractor has a filter of its own; big.bin is in the archive but doesn't match, so
        // it isn't written.
        new ZipHelper().UnZipFile(zipPath, target, "pw", @"\.txt$");
        Assert.True(File.Exists(Path.Combine(target, "a.txt")));
        Assert.False(File.Exists(Path.Combine(target, "ui", "big.bin")));
    }

    [Fact]
    public void The_folder_extractor_writes_through_a_temporary_file_so_a_failure_keeps_the_old_copy()
    {
        var src = MakeSources();
        var zipPath = P("locked2.zip");
        Assert.True(new ZipHelper().ZipFiles(new[] { "a.txt", "ui/big.bin" }, src, zipPath, "right-password"));
        var target = P("keep");
        Directory.CreateDirectory(target);
        var old = Path.Combine(target, "a.txt");
        File.WriteAllText(old, "old copy");

        // The exact exception type is left open here; only the state of the folder after the
        // failure is fixed.
        Assert.ThrowsAny<Exception>(() => new ZipHelper().UnZipFile(zipPath, target, "wrong-password"));
        Assert.Equal("old copy", File.ReadAllText(old));
        Assert.Equal(new[] { old }, Directory.GetFiles(target, "*", SearchOption.AllDirectories));

        // The same target is used again, which shows that the failed attempt left nothing that
        // blocks a later one.
        new ZipHelper().UnZipFile(zipPath, target, "right-password");
        Assert.Equal("alpha", File.ReadAllText(old));
        Assert.Equal(10000, new FileInfo(Path.Combine(target, "ui", "big.bin")).Length);
        Assert.Empty(Directory.GetFiles(target, "*.tmp*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Only a forward slash at the end marks a folder, as in zip entry names; a backslash doesn't.
    /// </summary>
    [Theory]
    [InlineData("a/", true)]
    [InlineData("a", false)]
    [InlineData("a\\", false)]
    public void IsDirectory_means_a_trailing_slash(string path, bool expected) =>
        Assert.Equal(expected, ZipHelper.IsDirectory(path));
}
