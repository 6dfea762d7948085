using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BundleBuilder.Update;

/// <summary>
/// Publishes a content folder for local runs. Each distinct content gets its own resource version, counted up from
/// the last one (1.0.1, 1.0.2, ...), built aside and moved into place in one rename, so an edited script reaches a
/// data folder that already took an earlier version, and a game still loading an earlier version keeps its files.
/// The same content publishes nothing new. Runs of the tool on one state folder take turns.
/// </summary>
public static class DevPublisher
{
    public const string VersionPrefix = "1.0.";
    public const string FingerprintFile = "content.sha256";
    public const string LockFile = ".lock";
    /// <summary>Version folders kept besides the newest: a game started on one of them a moment ago still reads it.</summary>
    public const int KeptOlderVersions = 2;

    /// <summary>The line the shipped copy of the main script gets, so the shipped and published sets differ.</summary>
    public const string ShippedNote = "\n-- As shipped with the application (resources 1.0.0); the hot update brings a later version.\n";

    public sealed record Publication(string Version, string Directory, bool Built)
    {
        public string PackagedDirectory => Path.Combine(Directory, UpdateBuilder.PackagedFolder);
        public string PublishDirectory => Path.Combine(Directory, UpdateBuilder.PublishFolder);
    }

    /// <summary>The publication of <paramref name="contentDir"/> under <paramref name="stateDir"/>, built when new.</summary>
    public static Publication Publish(string contentDir, string stateDir, TimeSpan? lockWait = null)
    {
        contentDir = Path.GetFullPath(contentDir);
        stateDir = Path.GetFullPath(stateDir);
        if (!Directory.Exists(contentDir)) throw new BundleBuildException(contentDir, "is not a folder");
        Directory.CreateDirectory(stateDir);
        using var turn = TakeTurn(Path.Combine(stateDir, LockFile), lockWait ?? TimeSpan.FromMinutes(5));

        var fingerprint = Fingerprint(contentDir);
        var versions = Versions(stateDir);
        if (versions.Count > 0)
        {
            var newest = Path.Combine(stateDir, VersionPrefix + versions[^1].ToString(CultureInfo.InvariantCulture));
            var known = Path.Combine(newest, FingerprintFile);
            if (File.Exists(known) && File.ReadAllText(known).Trim() == fingerprint)
                return new Publication(Path.GetFileName(newest), newest, false);
        }

        int next = versions.Count > 0 ? versions[^1] + 1 : 1;
        var version = VersionPrefix + next.ToString(CultureInfo.InvariantCulture);
        RemoveLeftovers(stateDir);
        var work = Path.Combine(stateDir, ".work-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shipped = Path.Combine(work, "shipped-content");
            CopyFolder(contentDir, shipped);
            var mainScript = Path.Combine(shipped, "bundles", "lua", "main.lua");
            if (File.Exists(mainScript)) File.AppendAllText(mainScript, ShippedNote);
            var output = Path.Combine(work, "out");
            UpdateBuilder.Build(new UpdateBuildOptions
            {
                OldContent = shipped,
                NewContent = contentDir,
                OutDir = output,
                BaseResVersion = "1.0.0",
                ResVersion = version,
            });
            File.WriteAllText(Path.Combine(output, FingerprintFile), fingerprint);
            var target = Path.Combine(stateDir, version);
            Directory.Move(output, target);
            Prune(stateDir, next);
            return new Publication(version, target, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BundleBuildException(stateDir, "cannot be written: " + e.Message);
        }
        finally
        {
            try { if (Directory.Exists(work)) Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>SHA-256 over every file's relative name and bytes, in name order.</summary>
    public static string Fingerprint(string contentDir)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(contentDir, "*", SearchOption.AllDirectories)
            .Select(f => (Rel: Path.GetRelativePath(contentDir, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Rel, StringComparer.Ordinal);
        foreach (var (rel, full) in files)
        {
            var bytes = File.ReadAllBytes(full);
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n" + bytes.Length.ToString(CultureInfo.InvariantCulture) + "\n"));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The published patch numbers, ascending.</summary>
    private static List<int> Versions(string stateDir)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories(stateDir))
        {
            var name = Path.GetFileName(dir);
            if (name.StartsWith(VersionPrefix, StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(VersionPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                found.Add(n);
        }
        found.Sort();
        return found;
    }

    private static void Prune(string stateDir, int newest)
    {
        foreach (var n in Versions(stateDir))
        {
            if (n >= newest - KeptOlderVersions) continue;
            try { Directory.Delete(Path.Combine(stateDir, VersionPrefix + n.ToString(CultureInfo.InvariantCulture)), true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Work folders of a builder that was killed; nobody else builds while we hold the turn.</summary>
    private static void RemoveLeftovers(string stateDir)
    {
        foreach (var dir in Directory.GetDirectories(stateDir, ".work-*"))
        {
            try { Directory.Delete(dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static FileStream TakeTurn(string lockPath, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try { return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(100); }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
