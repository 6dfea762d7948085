using System.Text;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Writes a <see cref="LoggingData"/> in the published binary record format [MS-NRBF]: header, library, the
/// class record of LoggingData with its members in order (the level as an inline enum record, the location as a
/// reference), then the LocationInfo record, its StackFrameItem array and items, then the end marker. Only a
/// writer: nothing here ever reads such a record back.
/// </summary>
public static class LoggingDataWriter
{
    /// <summary>Largest datagram the UDP sink sends.</summary>
    public const int MaxRecordBytes = 60000;

    public const string LibraryName = "Duvenor.Runtime.Logging, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string Namespace = "Duvenor.Runtime.Services.";

    /// <summary>Marker appended to a text that was shortened to make the record fit.</summary>
    public const string CutMarker = "...[cut]";

    private const int LibraryId = 2;

    // Record types.
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12;

    // Binary and primitive type codes.
    private const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4;
    private const byte PrimInt32 = 8, PrimInt64 = 9, PrimDateTime = 13;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The whole record; its length is not limited.</summary>
    public static byte[] Serialize(LoggingData data)
    {
        using var ms = new MemoryStream(512);
        Write(data, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The record to send: when the whole record is longer than <paramref name="limit"/> bytes, the message is
    /// shortened first, then the exception text, then the stack frames are dropped, then the other texts, longest
    /// first, until the record fits. What comes back is always one whole record.
    /// </summary>
    public static byte[] ToDatagram(LoggingData data, int limit = MaxRecordBytes)
    {
        var bytes = Serialize(data);
        if (bytes.Length <= limit) return bytes;

        var r = new Texts(data);
        // The message, then the exception text, take the cut before anything else.
        for (int step = 0; step < 64 && bytes.Length > limit; step++)
        {
            int over = bytes.Length - limit;
            if (!r.CutOne(over)) break;
            bytes = Serialize(r.ToData(data));
        }
        return bytes;
    }

    /// <summary>The record's texts, shortened one at a time.</summary>
    private sealed class Texts
    {
        // Order of the cut after message and exception: everything else, longest first.
        private readonly string?[] _t;
        private StackFrameItem[]? _frames;
        private readonly bool _hasLocation;
        private readonly int _line;

        /// <summary>Bytes a text keeps from its start before texts are cut to the marker alone.</summary>
        public const int KeptBytes = 256;

        private const int Identity = 0, LoggerName = 1, Message = 2, ThreadName = 3, UserName = 4, Exception = 5, Domain = 6,
            ClassName = 7, FileName = 8, MethodName = 9, FullInfo = 10;

        public Texts(LoggingData d)
        {
            var loc = d.LocationInfo;
            _hasLocation = loc is not null;
            _line = loc?.LineNumber ?? 0;
            _frames = loc?.StackFrames;
            _t = new[] { d.Identity, d.LoggerName, d.Message, d.ThreadName, d.UserName, d.ExceptionString, d.Domain,
                loc?.ClassName, loc?.FileName, loc?.MethodName, loc?.FullInfo };
        }

        public LoggingData ToData(LoggingData d)
        {
            LocationInfo? loc = null;
            if (_hasLocation) loc = d.LocationInfo!.With(_t[ClassName], _t[FileName], _t[MethodName], _t[FullInfo], _frames);
            return d.With(_t[Identity], _t[LoggerName], _t[Message], _t[ThreadName], loc, _t[UserName], _t[Exception], _t[Domain]);
        }

        /// <summary>
        /// Takes <paramref name="over"/> bytes (at least) off the next text in line; false when nothing is left to
        /// cut. Texts first keep their start (<see cref="KeptBytes"/>), so a short message is never emptied for a
        /// long exception; only when every text is down to that are they cut to the marker alone.
        /// </summary>
        public bool CutOne(int over)
        {
            foreach (var floor in new[] { KeptBytes, 0 })
            {
                if (Cut(Message, over, floor)) return true;
                if (Cut(Exception, over, floor)) return true;
                if (_frames is { Length: > 0 })
                {
                    _frames = null;
                    return true;
                }
                int longest = -1, longestBytes = 0;
                for (int i = 0; i < _t.Length; i++)
                {
                    int n = _t[i] is null ? 0 : Utf8.GetByteCount(_t[i]!);
                    if (n > longestBytes && CanCut(_t[i]!, n, floor)) { longest = i; longestBytes = n; }
                }
                if (longest >= 0 && Cut(longest, over, floor)) return true;
            }
            return false;
        }

        private static bool CanCut(string s, int bytes, int floor) =>
            floor > 0 ? bytes > floor + CutMarker.Length : bytes > 0 && s != CutMarker;

        private bool Cut(int i, int over, int floor)
        {
            var s = _t[i];
            if (s is null) return false;
            int bytes = Utf8.GetByteCount(s);
            if (!CanCut(s, bytes, floor)) return false;
            // A few bytes more than asked for: the marker and a shorter length prefix.
            int keep = Math.Max(floor, bytes - over - CutMarker.Length - 5);
            if (keep > 0) _t[i] = Prefix(s, keep) + CutMarker;
            else _t[i] = bytes > CutMarker.Length ? CutMarker : string.Empty;
            return true;
        }

        /// <summary>The longest start of <paramref name="s"/> whose UTF-8 form fits <paramref name="maxBytes"/>, never splitting a pair.</summary>
        private static string Prefix(string s, int maxBytes)
        {
            int used = 0, i = 0;
            while (i < s.Length)
            {
                int width = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
                int n = Utf8.GetByteCount(s.AsSpan(i, width));
                if (used + n > maxBytes) break;
                used += n;
                i += width;
            }
            return s[..i];
        }
    }

    /// <summary>Writes the whole record to <paramref name="stream"/>.</summary>
    public static void Write(LoggingData data, Stream stream)
    {
        using var w = new BinaryWriter(stream, Utf8, leaveOpen: true);
        int nextId = 1;

        w.Write(SerializedStreamHeader);
        w.Write(1);   // root id
        w.Write(-1);  // header id
        w.Write(1);   // major version
        w.Write(0);   // minor version

        w.Write(BinaryLibrary);
        w.Write(LibraryId);
        w.Write(LibraryName);

        int rootId = nextId++;
        ClassHeader(w, rootId, Namespace + "LoggingData",
            ("identity", TypeString, null), ("loggerName", TypeString, null), ("level", TypeClass, Namespace + "Level"),
            ("message", TypeString, null), ("threadName", TypeString, null), ("locationInfo", TypeClass, Namespace + "LocationInfo"),
            ("userName", TypeString, null), ("exceptionString", TypeString, null), ("domain", TypeString, null),
            ("timeStampTicks", TypePrimitive, PrimInt64), ("timeStamp", TypePrimitive, PrimDateTime));
        Str(w, data.Identity, ref nextId);
        Str(w, data.LoggerName, ref nextId);
        // An enum member is written inline as a one-member class record.
        ClassHeader(w, nextId++, Namespace + "Level", ("value__", TypePrimitive, PrimInt32));
        w.Write((int)data.Level);
        Str(w, data.Message, ref nextId);
        Str(w, data.ThreadName, ref nextId);
        var loc = data.LocationInfo;
        int locId = loc is null ? 0 : nextId++;
        Ref(w, locId);
        Str(w, data.UserName, ref nextId);
        Str(w, data.ExceptionString, ref nextId);
        Str(w, data.Domain, ref nextId);
        // The ticks member is written from the time stamp, as the record is when it is serialised.
        w.Write(data.TimeStamp.Ticks);
        w.Write(data.TimeStamp.Ticks & 0x3FFFFFFFFFFFFFFFL); // DateTime: ticks with kind 0 (unspecified) in the top bits

        if (loc is not null)
        {
            ClassHeader(w, locId, Namespace + "LocationInfo",
                ("className", TypeString, null), ("fileName", TypeString, null), ("lineNumber", TypePrimitive, PrimInt32),
                ("methodName", TypeString, null), ("fullInfo", TypeString, null), ("stackFrames", TypeClass, Namespace + "StackFrameItem[]"));
            Str(w, loc.ClassName, ref nextId);
            Str(w, loc.FileName, ref nextId);
            w.Write(loc.LineNumber);
            Str(w, loc.MethodName, ref nextId);
            Str(w, loc.FullInfo, ref nextId);
            var frames = loc.StackFrames;
            int arrayId = frames is null ? 0 : nextId++;
            Ref(w, arrayId);

            if (frames is not null)
            {
                w.Write(BinaryArray);
                w.Write(arrayId);
                w.Write((byte)0); // single-dimensional
                w.Write(1);       // rank
                w.Write(frames.Length);
                w.Write(TypeClass);
                w.Write(Namespace + "StackFrameItem");
                w.Write(LibraryId);
                var ids = new int[frames.Length];
                for (int i = 0; i < frames.Length; i++)
                {
                    ids[i] = frames[i] is null ? 0 : nextId++;
                    Ref(w, ids[i]);
                }
                int metadataId = 0;
                for (int i = 0; i < frames.Length; i++)
                {
                    var f = frames[i];
                    if (f is null) continue;
                    if (metadataId == 0)
                    {
                        metadataId = ids[i];
                        ClassHeader(w, ids[i], Namespace + "StackFrameItem",
                            ("lineNumber", TypePrimitive, PrimInt32), ("fileName", TypeString, null), ("className", TypeString, null),
                            ("fullInfo", TypeString, null), ("methodName", TypeString, null));
                    }
                    else
                    {
                        w.Write(ClassWithId);
                        w.Write(ids[i]);
                        w.Write(metadataId);
                    }
                    w.Write(f.LineNumber);
                    Str(w, f.FileName, ref nextId);
                    Str(w, f.ClassName, ref nextId);
                    Str(w, f.FullInfo, ref nextId);
                    Str(w, f.MethodName, ref nextId);
                }
            }
        }
        w.Write(MessageEnd);
    }

    /// <summary>ClassWithMembersAndTypes: id, name, member names, their type codes, the extra type facts, the library.</summary>
    private static void ClassHeader(BinaryWriter w, int id, string name, params (string member, byte type, object? extra)[] members)
    {
        w.Write(ClassWithMembersAndTypes);
        w.Write(id);
        w.Write(name);
        w.Write(members.Length);
        foreach (var m in members) w.Write(m.member);
        foreach (var m in members) w.Write(m.type);
        foreach (var m in members)
        {
            switch (m.extra)
            {
                case byte primitive: w.Write(primitive); break;
                case string className: w.Write(className); w.Write(LibraryId); break;
            }
        }
        w.Write(LibraryId);
    }

    private static void Str(BinaryWriter w, string? s, ref int nextId)
    {
        if (s is null)
        {
            w.Write(ObjectNull);
            return;
        }
        w.Write(BinaryObjectString);
        w.Write(nextId++);
        w.Write(s);
    }

    private static void Ref(BinaryWriter w, int id)
    {
        if (id == 0)
        {
            w.Write(ObjectNull);
            return;
        }
        w.Write(MemberReference);
        w.Write(id);
    }
}
