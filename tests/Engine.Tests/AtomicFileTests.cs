/*
 * Checks that AtomicFile replaces a file as a whole or not at all, even when the write fails or
 * another thread is reading. xUnit creates a new instance for each test case, so each one works in
 * its own temporary folder, which Dispose removes. That lets the tests list the folder and expect
 * exactly one file.
 */
using Engine;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("atomic-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_replace_syncs_the_folder_so_the_rename_survives_a_power_loss(bool streamed)
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, "synced.txt");
        // The counter keeps growing over the thread's life, so only the difference counts. It also
        // means that the sync has to run on the calling thread.
        long before = DiskSync.SyncsOnThisThread;
        if (streamed) AtomicFile.Write(path, s => s.WriteByte(1));
        else AtomicFile.WriteAllText(path, "x");
        Assert.Equal(1, DiskSync.SyncsOnThisThread - before);
    }

    [Fact]
    public void Writes_into_missing_folders_and_replaces_without_leftovers()
    {
        var path = Path.Combine(_dir, "a", "b", "file.txt");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_write_that_fails_halfway_leaves_the_old_file_and_no_temporary()
    {
        var path = Path.Combine(_dir, "state.bin");
        AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(path, s =>
        {
            // Bytes go out before the throw, so the write really breaks off halfway. The
            // callback's exception must reach the caller unchanged.
            s.Write(new byte[4096]);
            throw new IOException("disk went away");
        }));

        Assert.Equal("disk went away", e.Message);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
    }

    [Fact]
    public async Task A_reader_sees_the_old_or_the_new_file_never_a_mix()
    {
        var path = Path.Combine(_dir, "big.bin");
        // Contents and lengths both differ, so a mixed or cut-off read equals neither array.
        var a = new byte[256 * 1024];
        var b = new byte[300 * 1024];
        Array.Fill(a, (byte)'a');
        Array.Fill(b, (byte)'b');
        AtomicFile.WriteAllBytes(path, a);

        int torn = 0, reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var got = File.ReadAllBytes(path);
                reads++;
                if (!(got.AsSpan().SequenceEqual(a) || got.AsSpan().SequenceEqual(b))) torn++;
            }
        });
        // The file starts as a, so beginning with b makes each write change the content.
        for (int i = 0; i < 100; i++) AtomicFile.WriteAllBytes(path, i % 2 == 0 ? b : a);
        stop.Cancel();
        // Awaiting also rethrows any exception from the reader, and the time limit keeps a stuck
        // reader from hanging the run.
        await reader.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(0, torn);
        Assert.True(reads > 0);
    }
}
