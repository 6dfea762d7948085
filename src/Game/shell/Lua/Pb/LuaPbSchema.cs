/*
 * Turns serialised protobuf schemas into per-message plans that tell an encoder or decoder how to
 * treat a field. LuaPbSchemas.Load parses a descriptor set, merges it over the files already held
 * and rebuilds the descriptors of the merged set, so bad input throws LuaPbException before the
 * held state changes. FindMessage then looks a type up by full name, and Plan makes its
 * LuaPbMessage on first use and caches it. Plans belong to the descriptors they came from, so a
 * load or clear drops them, parks their Lua references for TakeRetiredRefs and raises Generation.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Duvenor.Runtime.Shell;

/// <summary>A failure of pb.load, pb.encode or pb.decode; it reaches the script as (nil, message).</summary>
internal sealed class LuaPbException : Exception
{
    public LuaPbException(string message) : base(message) { }
}

/// <summary>How one field is written and read, worked out once from its descriptor.</summary>
internal sealed class LuaPbField
{
    public required FieldDescriptor Descriptor { get; init; }
    public required string Name { get; init; }
    public int Number => Descriptor.FieldNumber;
    public FieldType Type => Descriptor.FieldType;
    public bool Repeated { get; init; }
    public bool Packed { get; init; }
    /// <summary>
    /// A map field has Repeated set as well, because on the wire it is a repeated entry message;
    /// code that branches on both must test this one first.
    /// </summary>
    public bool IsMap { get; init; }
    /// <summary>Proto3 scalar without presence: not written when it holds its default, filled in on decode.</summary>
    public bool Implicit { get; init; }
    public EnumDescriptor? Enum { get; init; }
    /// <summary>
    /// Set for message and group fields, null otherwise; for a map field it is the entry type,
    /// whose field 1 is the key and field 2 the value.
    /// </summary>
    public MessageDescriptor? MessageType { get; init; }
    /// <summary>1-based position in the plan (also the index of its name in the Lua key table).</summary>
    public int Slot { get; init; }

    /// <summary>
    /// Tells whether the type may be packed at all, while Packed tells whether the schema packs
    /// this field.
    /// </summary>
    public bool Packable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// The wire type of a single element. A packed run of int32 carries a length-delimited tag on
    /// the wire, yet this still answers Varint. The last arm covers the plain and zigzag integers,
    /// bool and enum.
    /// </summary>
    public WireFormat.WireType WireType => Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}

/// <summary>The plan of one message type: its fields in number order, and a lookup by number.</summary>
internal sealed class LuaPbMessage
{
    public LuaPbMessage(MessageDescriptor d, int id)
    {
        Descriptor = d;
        Id = id;
        // Slot follows this order, not the field numbers: fields 1, 5 and 300 get slots 1, 2 and
        // 3.
        var fields = d.Fields.InFieldNumberOrder();
        Fields = new LuaPbField[fields.Count];
        int max = 0;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            bool repeated = f.IsRepeated;
            // Implicit stays false for oneof members and proto3 optional fields, since both track
            // presence and a default value set there has to be told apart from an absent one.
            Fields[i] = new LuaPbField
            {
                Descriptor = f,
                Name = f.Name,
                Repeated = repeated,
                IsMap = f.IsMap,
                Packed = repeated && f.IsPacked,
                Implicit = !repeated && !f.HasPresence && f.FieldType != FieldType.Message,
                Enum = f.FieldType == FieldType.Enum ? f.EnumType : null,
                MessageType = f.FieldType is FieldType.Message or FieldType.Group ? f.MessageType : null,
                Slot = i + 1,
            };
            max = Math.Max(max, f.FieldNumber);
        }
        // Dense lookup for the usual small field numbers, a dictionary beyond.
        if (max <= 256)
        {
            // Indexed directly by field number, hence the extra element; entry 0 stays null
            // because numbers start at 1. A message without fields gets a one-element array.
            _dense = new LuaPbField?[max + 1];
            foreach (var f in Fields) _dense[f.Number] = f;
        }
        else
        {
            _sparse = new Dictionary<int, LuaPbField>();
            foreach (var f in Fields) _sparse[f.Number] = f;
        }
    }

    private readonly LuaPbField?[]? _dense;
    private readonly Dictionary<int, LuaPbField>? _sparse;

    public MessageDescriptor Descriptor { get; }
    public int Id { get; }
    public LuaPbField[] Fields { get; }
    public string FullName => Descriptor.FullName;
    /// <summary>Registry reference of the Lua table {name1, name2, ...} of field names (per runtime).</summary>
    public int KeysRef { get; set; }

    public LuaPbField? Find(int number)
    {
        // The unsigned cast rejects negatives and numbers past the end in one comparison: -1
        // becomes 4294967295.
        if (_dense is not null) return (uint)number < (uint)_dense.Length ? _dense[number] : null;
        // The constructor fills exactly one of the two lookups, so _sparse is set whenever _dense
        // is null.
        return _sparse!.TryGetValue(number, out var f) ? f : null;
    }
}

/// <summary>The schemas one runtime loaded with pb.load, and the plans made from them.</summary>
internal sealed class LuaPbSchemas
{
    /// <summary>
    /// Keyed by import path, such as google/protobuf/any.proto, and consulted only when no loaded
    /// file has that name.
    /// </summary>
    private static readonly Dictionary<string, FileDescriptor> WellKnown = new(StringComparer.Ordinal)
    {
        [DescriptorReflection.Descriptor.Name] = DescriptorReflection.Descriptor,
        [AnyReflection.Descriptor.Name] = AnyReflection.Descriptor,
        [ApiReflection.Descriptor.Name] = ApiReflection.Descriptor,
        [DurationReflection.Descriptor.Name] = DurationReflection.Descriptor,
        [EmptyReflection.Descriptor.Name] = EmptyReflection.Descriptor,
        [FieldMaskReflection.Descriptor.Name] = FieldMaskReflection.Descriptor,
        [SourceContextReflection.Descriptor.Name] = SourceContextReflection.Descriptor,
        [StructReflection.Descriptor.Name] = StructReflection.Descriptor,
        [TimestampReflection.Descriptor.Name] = TimestampReflection.Descriptor,
        [TypeReflection.Descriptor.Name] = TypeReflection.Descriptor,
        [WrappersReflection.Descriptor.Name] = WrappersReflection.Descriptor,
    };

    // Every file loaded so far, by name; a later load of the same name replaces it.
    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EnumDescriptor> _enums = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by descriptor instance. A rebuild creates new descriptors, so plans kept across one
    /// would no longer be found.
    /// </summary>
    private readonly Dictionary<MessageDescriptor, LuaPbMessage> _plans = new();
    private readonly List<LuaPbMessage> _planList = new();

    public bool EnumAsName { get; set; }
    public bool DefaultValues { get; set; } = true;

    /// <summary>Bumped by every successful load or clear (the Lua-side name cache is dropped then).</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<LuaPbMessage> Plans => _planList;

    private readonly List<int> _retiredRefs = new();

    /// <summary>Lua references held by plans that a load or clear dropped; the module releases them.</summary>
    public List<int> TakeRetiredRefs()
    {
        // Copied before clearing, so each reference is handed out once and the caller's list is
        // unaffected by later loads.
        var copy = new List<int>(_retiredRefs);
        _retiredRefs.Clear();
        return copy;
    }

    private void DropPlans()
    {
        // Must run before the list is cleared, or the references would be lost. A KeysRef of 0
        // means no key table was made.
        foreach (var p in _planList)
            if (p.KeysRef > 0) _retiredRefs.Add(p.KeysRef);
        _plans.Clear();
        _planList.Clear();
    }

    /// <summary>Loads a serialised FileDescriptorSet; all or nothing.</summary>
    public void Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new LuaPbException("bad FileDescriptorSet: " + e.Message);
        }
        // Merging into a copy keeps _files intact if a name check or the build fails.
        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (var f in set.File)
        {
            if (string.IsNullOrEmpty(f.Name)) throw new LuaPbException("a file in the set has no name");
            files[f.Name] = f;
        }
        // The whole merged set is rebuilt, not just the new files, so that older files importing a
        // replaced one link to its new version.
        Build(files);
    }

    /// <summary>
    /// Leaves EnumAsName and DefaultValues as they were.
    /// </summary>
    public void Clear()
    {
        _files.Clear();
        _messages.Clear();
        _enums.Clear();
        DropPlans();
        Generation++;
    }

    private void Build(Dictionary<string, FileDescriptorProto> files)
    {
        // BuildFromByteStrings wants every dependency before its dependants.
        var ordered = new List<ByteString>();
        // Depth-first, dependencies first: if a imports b, visiting a appends b and then a, and
        // the later visit to b returns at once because it is marked 2.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        void Visit(string name, string from)
        {
            if (state.TryGetValue(name, out int s))
            {
                // State 1 means the file is still on the current chain of visits, so reaching it
                // again closes a loop.
                if (s == 1) throw new LuaPbException($"import cycle through '{name}'");
                return;
            }
            state[name] = 1;
            // Loaded files are checked first, so a script's own copy of a well-known file wins
            // over the library's.
            if (files.TryGetValue(name, out var proto))
            {
                foreach (var dep in proto.Dependency) Visit(dep, name);
                ordered.Add(proto.ToByteString());
            }
            else if (WellKnown.TryGetValue(name, out var known))
            {
                foreach (var dep in known.Dependencies) Visit(dep.Name, name);
                ordered.Add(known.SerializedData);
            }
            else throw new LuaPbException($"'{from}' imports '{name}', which was not loaded");
            state[name] = 2;
        }
        // A name taken from the keys is always found, so the missing-import error can only arise
        // from a nested visit, where the second argument is the real importer.
        foreach (var name in files.Keys) Visit(name, name);

        IReadOnlyList<FileDescriptor> built;
        try
        {
            built = FileDescriptor.BuildFromByteStrings(ordered);
        }
        catch (Exception e) when (e is DescriptorValidationException or InvalidProtocolBufferException or ArgumentException)
        {
            throw new LuaPbException("bad schema: " + e.Message);
        }

        // The first change to held state, reached only once the build has succeeded. The argument
        // must not be _files itself, or this would empty it before the copy.
        _files.Clear();
        foreach (var (k, v) in files) _files[k] = v;
        _messages.Clear();
        _enums.Clear();
        DropPlans();
        // Includes well-known files pulled in by an import, so their types can be found by name
        // too; ones that nothing imports cannot.
        foreach (var fd in built)
        {
            foreach (var m in fd.MessageTypes) AddMessage(m);
            foreach (var e in fd.EnumTypes) _enums[e.FullName] = e;
        }
        Generation++;
    }

    private void AddMessage(MessageDescriptor m)
    {
        _messages[m.FullName] = m;
        foreach (var n in m.NestedTypes) AddMessage(n);
        foreach (var e in m.EnumTypes) _enums[e.FullName] = e;
    }

    /// <summary>
    /// Descriptor full names carry no leading dot, so ".pkg.Msg" and "pkg.Msg" find the same type.
    /// </summary>
    private static string Normalise(string name) => name.StartsWith('.') ? name[1..] : name;

    public LuaPbMessage? FindMessage(string name) =>
        _messages.TryGetValue(Normalise(name), out var d) ? Plan(d) : null;

    public EnumDescriptor? FindEnum(string name) => _enums.TryGetValue(Normalise(name), out var e) ? e : null;

    /// <summary>
    /// Does not plan the types of its fields, so a message that contains itself causes no endless
    /// recursion.
    /// </summary>
    public LuaPbMessage Plan(MessageDescriptor d)
    {
        if (_plans.TryGetValue(d, out var p)) return p;
        // The count before adding becomes the Id, so Plans[Id] is this plan until the next load or
        // clear, after which ids restart at 0.
        p = new LuaPbMessage(d, _planList.Count);
        _plans[d] = p;
        _planList.Add(p);
        return p;
    }
}
