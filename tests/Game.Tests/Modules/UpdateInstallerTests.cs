/*
 * Drives UpdateInstaller over a fresh temporary folder holding the update folder, the staging
 * folder and the commit journal. Unzip puts the listed entries of a zip into staging, Commit moves
 * staged files into the update folder and reports to the Sink, and Replay finishes what a leftover
 * journal describes. A crash is played by CommitInterrupt: the commit stops, and a second
 * installer on the same paths carries on from what is on disk. Tests then compare the folders with
 * the Sink's lists.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Duvenor.Runtime.Modules;

namespace Game.Tests.Modules;

/// <summary>The update installer on a temporary folder alone: unpacking into staging, the journaled commit, its replay.</summary>
public sealed class UpdateInstallerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("installer-").FullName;
    private readonly Sink _sink = new();

    private string Update => Path.Combine(_root, "update");
    private string Staging => Path.Combine(_root, "staging");
    private string Journal => Path.Combine(_root, "commit.json");

    public void Dispose()
    {
        // Only IOException is swallowed, so a folder still in use does not fail a test that has
        // passed.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the installer's calls in the order they came, so tests can compare whole sequences and
    /// notice a missing, extra or repeated call.
    /// </summary>
    private sealed class Sink : IUpdateInstallSink
    {
        public readonly List<string> Installed = new();
        public readonly List<(string name, bool ok)> Answers = new();
        public readonly List<string> Versions = new();
        void IUpdateInstallSink.Installed(UpdateJournalFile file, string path)
        {
            // Checked inside the callback, which pins the order: the file has to be in its final
            // place before the installer reports it.
            Assert.True(File.Exists(path), "told of a file that is not in place: " + file.Name);
            Installed.Add(file.Name);
        }
        void IUpdateInstallSink.Answer(string name, bool ok) => Answers.Add((name, ok));
        void IUpdateInstallSink.StoreVersion(string version) => Versions.Add(version);
    }

    /// <summary>
    /// Staging is set only on this installer. The ones that replay are built without it, so Replay
    /// has to find the staged files without being handed the folder.
    /// </summary>
    private UpdateInstaller Installer() => new(Update, Journal, _sink, null) { Staging = Staging };

    /// <summary>
    /// The same length and seed give the same bytes again; another seed gives different content of
    /// equal length, which the damaged-copy cases rely on.
    /// </summary>
    private static byte[] Bytes(int n, int seed) { var b = new byte[n]; new Random(seed).NextBytes(b); return b; }

    /// <summary>
    /// The hash is only a label made from the name, while md5 and size come from the real bytes. An
    /// entry whose content does not match can therefore be told only by md5 or size.
    /// </summary>
    private static AssetItemInfo Listed(string name, byte[] bytes) =>
        new() { name = name, hash = "h-" + name, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), size = bytes.Length };

    private static UpdateJournalFile JournalFile(AssetItemInfo item) => new() { Name = item.name, Hash = item.hash, Md5 = item.md5, Size = item.size };

    /// <summary>
    /// Entry names are written unchanged, so a test can make a folder entry ("ui/") or one that
    /// climbs out of staging ("../a.bundle"). Create mode needs a zip name that does not exist yet.
    /// </summary>
    private void Zip(string name, params (string entry, byte[] bytes)[] entries)
    {
        Directory.CreateDirectory(Staging);
        using var zip = ZipFile.Open(Path.Combine(Staging, name), ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            // The stream has to be closed before the next entry is created: an archive in Create
            // mode allows one open entry at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
    }

    private void Stage(string name, byte[] bytes)
    {
        var path = Path.Combine(Staging, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void Expected_entries_are_staged_and_the_commit_moves_them_into_the_update_folder()
    {
        byte[] a = Bytes(5000, 1), b = Bytes(300, 2);
        var listed = new Dictionary<string, AssetItemInfo> { ["a.bundle"] = Listed("a.bundle", a), ["ui/b.bundle"] = Listed("ui/b.bundle", b) };
        // Besides the two wanted files the zip has a folder entry without data and a file the
        // lookup answers with null; neither may fail the unzip or show up in the staged list.
        Zip("pack.zip", ("a.bundle", a), ("ui/", []), ("ui/b.bundle", b), ("nobody-wants.txt", Bytes(10, 3)));
        var installer = Installer();
        var staged = new List<AssetItemInfo>();

        Assert.True(installer.Unzip("pack.zip", n => listed.GetValueOrDefault(n), staged.Add));

        Assert.Equal(["a.bundle", "ui/b.bundle"], staged.Select(i => i.name));
        Assert.False(File.Exists(Path.Combine(Staging, "pack.zip")));
        Assert.False(File.Exists(Path.Combine(Staging, "nobody-wants.txt")));
        // Unpacking alone reports nothing as installed; that waits for the commit.
        Assert.Empty(_sink.Installed);

        Assert.True(installer.Commit(staged.Select(JournalFile).ToList(), "1.0.7"));

        Assert.Equal(a, File.ReadAllBytes(Path.Combine(Update, "a.bundle")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(Update, "ui", "b.bundle")));
        Assert.Equal(["a.bundle", "ui/b.bundle"], _sink.Installed);
        Assert.Equal([("a.bundle", true), ("ui/b.bundle", true)], _sink.Answers);
        Assert.Equal(["1.0.7"], _sink.Versions);
        // The journal exists only while a commit is unfinished, so a completed one leaves none to
        // replay.
        Assert.False(File.Exists(Journal));
    }

    public enum Lie { WrongBytes, LongerThanListed, ShorterThanListed, LeavesTheFolder }

    [Theory]
    [InlineData(Lie.WrongBytes)]
    [InlineData(Lie.LongerThanListed)]
    [InlineData(Lie.ShorterThanListed)]
    [InlineData(Lie.LeavesTheFolder)]
    public void An_entry_that_does_not_match_its_listing_refuses_the_zip_and_stages_nothing_of_it(Lie lie)
    {
        var listedBytes = Bytes(4000, 5);
        // Each case breaks one thing. WrongBytes keeps the length at 4000, so only the md5
        // differs; the long entry starts with the listed bytes and runs on to 69536; the short one
        // is their first 1000. The last has the right bytes under a name that leads out of
        // staging.
        var (entryName, actual) = lie switch
        {
            Lie.WrongBytes => ("a.bundle", Bytes(4000, 6)),
            Lie.LongerThanListed => ("a.bundle", [.. listedBytes, .. Bytes(64 * 1024, 7)]),
            Lie.ShorterThanListed => ("a.bundle", listedBytes[..1000]),
            _ => ("../a.bundle", listedBytes),
        };
        var listed = Listed(entryName, listedBytes);
        Zip("pack.zip", (entryName, actual));
        var staged = new List<AssetItemInfo>();

        // The lookup accepts the entry name even when it is "../a.bundle", so the refusal cannot
        // come from the entry being unlisted.
        Assert.False(Installer().Unzip("pack.zip", n => n == entryName ? listed : null, staged.Add));

        Assert.Empty(staged);
        Assert.False(File.Exists(Path.Combine(Staging, "a.bundle")));
        // A half-written ".part" file must not be left behind either.
        Assert.False(File.Exists(Path.Combine(Staging, "a.bundle.part")));
        // This is where "../a.bundle" would land if it were joined to the staging folder
        // unchecked.
        Assert.False(File.Exists(Path.Combine(_root, "a.bundle")));
        // The zip stays for the next check to decide on.
        Assert.True(File.Exists(Path.Combine(Staging, "pack.zip")));
    }

    [Fact]
    public void A_commit_stopped_after_its_first_move_is_finished_by_the_next_replay_and_a_damaged_staged_copy_is_dropped()
    {
        byte[] a = Bytes(700, 8), b = Bytes(800, 9), c = Bytes(900, 10);
        var files = new[] { Listed("a.bundle", a), Listed("b.bundle", b), Listed("c.bundle", c) };
        foreach (var (item, bytes) in files.Zip(new[] { a, b, c })) Stage(item.name, bytes);
        var first = Installer();
        // Stops the commit after the move with index 0: a.bundle is in place, b and c are still
        // staged, and the journal remains.
        first.CommitInterrupt = i => i == 0;

        Assert.False(first.Commit(files.Select(JournalFile).ToList(), "2.0.0"));
        Assert.True(File.Exists(Journal));
        Assert.True(File.Exists(Path.Combine(Update, "a.bundle")));
        Assert.Empty(_sink.Versions);

        // The crash took a staged copy with it: the replay must not install what was not verified.
        File.WriteAllBytes(Path.Combine(Staging, "c.bundle"), Bytes(900, 11));
        // Drops what the first run reported, so the lists below hold the replay's calls alone.
        _sink.Answers.Clear();
        _sink.Installed.Clear();
        new UpdateInstaller(Update, Journal, _sink, null).Replay();

        // a.bundle was moved before the stop and is no longer staged, yet the replay still answers
        // true for it.
        Assert.Equal([("a.bundle", true), ("b.bundle", true), ("c.bundle", false)], _sink.Answers);
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(Update, "b.bundle")));
        Assert.False(File.Exists(Path.Combine(Update, "c.bundle")));
        Assert.False(File.Exists(Path.Combine(Staging, "c.bundle")));
        // Not every file arrived: the version waits.
        Assert.Empty(_sink.Versions);
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void A_replay_of_a_whole_commit_stores_its_version_and_nothing_is_done_twice()
    {
        var a = Bytes(100, 12);
        Stage("a.bundle", a);
        var first = Installer();
        // With a single file the stop comes when all moves are done, leaving only the finishing
        // steps to the replay.
        first.CommitInterrupt = _ => true;
        Assert.False(first.Commit([JournalFile(Listed("a.bundle", a))], "3.1.0"));

        new UpdateInstaller(Update, Journal, _sink, null).Replay();
        // One entry across both runs: the interrupted commit did not store the version, and the
        // replay stored it once.
        Assert.Equal(["3.1.0"], _sink.Versions);

        // No journal left: a second start has nothing to finish.
        _sink.Answers.Clear();
        new UpdateInstaller(Update, Journal, _sink, null).Replay();
        Assert.Empty(_sink.Answers);
        Assert.Equal(a, File.ReadAllBytes(Path.Combine(Update, "a.bundle")));
    }
}
