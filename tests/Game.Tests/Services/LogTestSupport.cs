/*
 * Gives the logging tests their input and a way to check the output. Constructing a LogScratch
 * moves the static App paths into a temporary folder and starts the console capture; Config then
 * packs a document for LogManager.Init to find, and Dispose undoes the setup. NrbfWalk.Read works
 * in two passes: it first reads the records in stream order, collecting objects and class layouts
 * by id, and then replaces the Ref placeholders with the objects they point to.
 */
using System.Text;
using BundleBuilder;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

/// <summary>
/// Temp packaged and cache folders, a "LogConfig" built into "config/logconfig.bundle" by the bundle builder,
/// and a capture of the engine console. Shuts logging down on dispose.
/// </summary>
internal sealed class LogScratch : IDisposable
{
    /// <summary>
    /// Locked on itself for each access, since lines may be raised by tasks on other threads.
    /// </summary>
    private readonly List<(LogChannel channel, string text)> _lines = new();
    /// <summary>
    /// The value flows into tasks started by the test. It is static so that the hook of each
    /// scratch can compare the current flow's owner with itself.
    /// </summary>
    private static readonly AsyncLocal<object?> Owner = new();
    private readonly Action<LogChannel, string> _hook;
    /// <summary>
    /// Holds the WriteToConsole value found at the start, for Dispose to put back; true means that
    /// console output was on.
    /// </summary>
    private readonly bool _quiet;

    public LogScratch()
    {
        // Logging left running by an earlier test is shut down before the paths change.
        LogManager.Destroy();
        Root = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        World.Reset();
        App.PackagedPath = Path.Combine(Root, "packaged");
        App.TemporaryCachePath = Path.Combine(Root, "cache");
        _quiet = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        // Only lines raised in this test's own flow (its thread and the tasks it starts) are kept, so tests of
        // other classes that log in parallel do not leak in.
        Owner.Value = this;
        _hook = (c, t) =>
        {
            if (!ReferenceEquals(Owner.Value, this)) return;
            lock (_lines) _lines.Add((c, t));
        };
        // MessageLogged is static, so a handler that is not removed would keep this object alive
        // and go on being called.
        EngineLog.MessageLogged += _hook;
    }

    public string Root { get; }

    public IReadOnlyList<(LogChannel channel, string text)> Lines
    {
        // Returns a copy, so a caller can enumerate it while more lines arrive.
        get { lock (_lines) return _lines.ToList(); }
    }

    public void ClearLines()
    {
        lock (_lines) _lines.Clear();
    }

    /// <summary>Builds the logging bundle with one file (default "LogConfig.xml") holding <paramref name="text"/>.</summary>
    public void Config(string text, string fileName = "LogConfig.xml")
    {
        // A new content folder per call keeps the file of an earlier Config out of the next
        // bundle; the packaged path stays the same.
        var content = Path.Combine(Root, "content-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(content, "bundles", "config", "logconfig");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, fileName), text, Encoding.UTF8);
        PackBuilder.Build(content, App.PackagedPath);
    }

    /// <summary>A log4net document with the given appenders under the root logger at <paramref name="level"/>.</summary>
    public static string Xml(string level, params string[] appenders)
    {
        var sb = new StringBuilder("<log4net>\n");
        var refs = new StringBuilder();
        foreach (var a in appenders)
        {
            sb.Append(a).Append('\n');
            // Takes the text between the first name=" and the next quote, so an appender element
            // starting with name="Udp" gives Udp. A fragment without that attribute throws an
            // index error.
            var name = a.Split("name=\"")[1].Split('"')[0];
            refs.Append($"    <appender-ref ref=\"{name}\" />\n");
        }
        sb.Append($"  <root>\n    <level value=\"{level}\" />\n{refs}  </root>\n</log4net>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The brackets make an empty message visible and show exactly where the message ends.
    /// </summary>
    public const string Console = """
          <appender name="Console" type="Duvenor.Runtime.Services.EngineConsoleAppender, Game">
            <layout type="log4net.Layout.PatternLayout"><conversionPattern value="%level %logger [%message]%newline" /></layout>
          </appender>
        """;

    public void Dispose()
    {
        // The order matters: logging is shut down and the bundles are unloaded before the folder
        // that holds their files is deleted.
        LogManager.Destroy();
        EngineLog.MessageLogged -= _hook;
        EngineLog.WriteToConsole = _quiet;
        AssetBundle.UnloadAllAssetBundles(true);
        // A folder that cannot be deleted is left behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A structural reader of the binary records the UDP sink sends, written for the tests from the format's
/// record layouts: it walks every record to the end marker and resolves references, so a cut or malformed
/// datagram fails. It reads only the record kinds the sink writes.
/// </summary>
internal static class NrbfWalk
{
    public sealed class ClassRecord
    {
        public required string Name;
        public readonly Dictionary<string, object?> Members = new();
    }

    /// <summary>
    /// The layout of a class, reusable by later records through its id. Types and Extra run
    /// parallel to Members; Extra holds the primitive's type byte or the class name, and null where
    /// the type needs no detail.
    /// </summary>
    private sealed class Meta
    {
        public required string Name;
        public required string[] Members;
        public required byte[] Types;
        public required object?[] Extra;
    }

    /// <summary>
    /// Stands in for an object by id until the whole stream is read, because a reference may come
    /// before its target.
    /// </summary>
    private sealed record Ref(int Id);

    public static ClassRecord Read(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        var objects = new Dictionary<int, object?>();
        var metas = new Dictionary<int, Meta>();
        if (r.ReadByte() != 0) throw new InvalidDataException("no stream header");
        int rootId = r.ReadInt32();
        // After the root id come the header id and the major and minor version, expected as -1, 1
        // and 0.
        if (r.ReadInt32() != -1 || r.ReadInt32() != 1 || r.ReadInt32() != 0) throw new InvalidDataException("bad header");
        bool ended = false;
        while (!ended)
        {
            var kind = r.ReadByte();
            switch (kind)
            {
                // A library record has an id and a name; both are read only to move past them.
                case 12: r.ReadInt32(); r.ReadString(); break;
                case 11: ended = true; break;
                default: ReadRecord(r, kind, objects, metas); break;
            }
        }
        // The end marker must be the last byte, so a length that is off or a second record is
        // noticed.
        if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("bytes after the end marker");
        // Nested class records, strings and arrays are also stored under their own ids, so looking
        // one level into each object reaches all references.
        foreach (var o in objects.Values) Resolve(o, objects);
        return (ClassRecord)objects[rootId]!;
    }

    private static object? ReadRecord(BinaryReader r, byte kind, Dictionary<int, object?> objects, Dictionary<int, Meta> metas)
    {
        switch (kind)
        {
            case 5:
            {
                int id = r.ReadInt32();
                // Initializers run in the order written, and each read moves the stream on: the
                // name has to be read before the member count.
                var meta = new Meta { Name = r.ReadString(), Members = new string[r.ReadInt32()], Types = Array.Empty<byte>(), Extra = Array.Empty<object?>() };
                for (int i = 0; i < meta.Members.Length; i++) meta.Members[i] = r.ReadString();
                meta.Types = r.ReadBytes(meta.Members.Length);
                meta.Extra = new object?[meta.Members.Length];
                // The stream lists the type bytes of all members first and their details
                // afterwards, hence a second loop.
                for (int i = 0; i < meta.Members.Length; i++)
                {
                    if (meta.Types[i] is 0 or 7) meta.Extra[i] = r.ReadByte();
                    else if (meta.Types[i] == 3) meta.Extra[i] = r.ReadString();
                    else if (meta.Types[i] == 4) { meta.Extra[i] = r.ReadString(); r.ReadInt32(); }
                }
                r.ReadInt32(); // library
                // Stored before the values are read, so that a nested value can already use this
                // layout.
                metas[id] = meta;
                return objects[id] = Values(r, meta, objects, metas);
            }
            case 1:
            {
                // This record carries no layout of its own, only the id of an earlier class
                // record; an unknown id throws.
                int id = r.ReadInt32();
                var meta = metas[r.ReadInt32()];
                return objects[id] = Values(r, meta, objects, metas);
            }
            case 6:
            {
                int id = r.ReadInt32();
                return objects[id] = r.ReadString();
            }
            case 7:
            {
                int id = r.ReadInt32();
                // Expects a one-dimensional array: kind 0 and rank 1. The length, the element
                // type, the class name and the library id follow, then one record per element.
                if (r.ReadByte() != 0 || r.ReadInt32() != 1) throw new InvalidDataException("only single arrays expected");
                int length = r.ReadInt32();
                if (r.ReadByte() != 4) throw new InvalidDataException("class arrays expected");
                r.ReadString(); r.ReadInt32();
                var items = new object?[length];
                for (int i = 0; i < length; i++) items[i] = ReadRecord(r, r.ReadByte(), objects, metas);
                return objects[id] = items;
            }
            case 9: return new Ref(r.ReadInt32());
            case 10: return null;
            default: throw new InvalidDataException($"unexpected record {kind} at {r.BaseStream.Position - 1}");
        }
    }

    private static ClassRecord Values(BinaryReader r, Meta meta, Dictionary<int, object?> objects, Dictionary<int, Meta> metas)
    {
        var c = new ClassRecord { Name = meta.Name };
        for (int i = 0; i < meta.Members.Length; i++)
        {
            // Primitive values lie in the stream without a kind byte, so the layout decides how
            // many bytes to read. Other values start with the kind of a full record.
            object? v = meta.Types[i] switch
            {
                0 => (byte)meta.Extra[i]! switch
                {
                    // 8 is a 32-bit and 9 a 64-bit integer. 13 is a DateTime whose top two bits
                    // hold its kind, so the mask leaves only the ticks.
                    8 => r.ReadInt32(),
                    9 => r.ReadInt64(),
                    13 => new DateTime(r.ReadInt64() & 0x3FFFFFFFFFFFFFFFL),
                    var p => throw new InvalidDataException($"primitive {p} not expected"),
                },
                _ => ReadRecord(r, r.ReadByte(), objects, metas),
            };
            c.Members[meta.Members[i]] = v;
        }
        return c;
    }

    private static void Resolve(object? o, Dictionary<int, object?> objects)
    {
        if (o is ClassRecord c)
        {
            // The keys are copied first because the loop assigns to the same dictionary.
            foreach (var k in c.Members.Keys.ToList())
                if (c.Members[k] is Ref rf) c.Members[k] = objects.TryGetValue(rf.Id, out var t) ? t : throw new InvalidDataException($"dangling reference {rf.Id}");
        }
        else if (o is object?[] items)
        {
            for (int i = 0; i < items.Length; i++)
                if (items[i] is Ref rf) items[i] = objects.TryGetValue(rf.Id, out var t) ? t : throw new InvalidDataException($"dangling reference {rf.Id}");
        }
    }
}
