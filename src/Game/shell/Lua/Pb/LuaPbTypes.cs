using Google.Protobuf;
using Google.Protobuf.Reflection;
using ProtoType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using ProtoLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Duvenor.Runtime.Shell;

/// <summary>One field of a message type (also an extension added to its extendee).</summary>
internal sealed class LuaPbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required ProtoType Type { get; set; }
    public required ProtoLabel Label { get; init; }
    /// <summary>Full name of the message or enum type, with the leading dot (empty for scalars).</summary>
    public string TypeName { get; set; } = "";
    public string? Default { get; init; }
    public bool Packed { get; init; }
    /// <summary>Proto3 scalar without presence: left out of the wire when it holds its zero value.</summary>
    public bool Implicit { get; init; }
    /// <summary>Name of the oneof this field belongs to (null when none), and its 1-based index.</summary>
    public string? Oneof { get; init; }
    public int OneofIndex { get; init; }
    /// <summary>1-based position in the type's field list (also the index of its name in the Lua key table).</summary>
    public int Slot { get; set; }

    public bool Repeated => Label == ProtoLabel.Repeated;
    public bool IsMessage => Type is ProtoType.Message or ProtoType.Group;
    public bool Packable => Type is not (ProtoType.String or ProtoType.Bytes or ProtoType.Message or ProtoType.Group);

    public WireFormat.WireType WireType => Type switch
    {
        ProtoType.Double or ProtoType.Fixed64 or ProtoType.Sfixed64 => WireFormat.WireType.Fixed64,
        ProtoType.Float or ProtoType.Fixed32 or ProtoType.Sfixed32 => WireFormat.WireType.Fixed32,
        ProtoType.String or ProtoType.Bytes or ProtoType.Message => WireFormat.WireType.LengthDelimited,
        ProtoType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>The name scripts see for the field's kind: "int32", "string", ... or the type's full name.</summary>
    public string KindName => Type is ProtoType.Message or ProtoType.Enum or ProtoType.Group ? TypeName : ScalarName(Type);

    public static string ScalarName(ProtoType t) => t switch
    {
        ProtoType.Double => "double", ProtoType.Float => "float", ProtoType.Int64 => "int64", ProtoType.Uint64 => "uint64",
        ProtoType.Int32 => "int32", ProtoType.Fixed64 => "fixed64", ProtoType.Fixed32 => "fixed32", ProtoType.Bool => "bool",
        ProtoType.String => "string", ProtoType.Group => "group", ProtoType.Message => "message", ProtoType.Bytes => "bytes",
        ProtoType.Uint32 => "uint32", ProtoType.Enum => "enum", ProtoType.Sfixed32 => "sfixed32", ProtoType.Sfixed64 => "sfixed64",
        ProtoType.Sint32 => "sint32", ProtoType.Sint64 => "sint64", _ => "unknown",
    };

    public string LabelName => Label switch
    {
        ProtoLabel.Required => "required",
        ProtoLabel.Repeated => Packed ? "packed" : "repeated",
        _ => "optional",
    };
}

/// <summary>A message or enum type as loaded.</summary>
internal sealed class LuaPbType
{
    public LuaPbType(string fullName, bool isEnum)
    {
        FullName = fullName;
        IsEnum = isEnum;
        int dot = fullName.LastIndexOf('.');
        BaseName = dot >= 0 ? fullName[(dot + 1)..] : fullName;
    }

    /// <summary>With the leading dot: ".pkg.Msg".</summary>
    public string FullName { get; }
    public string BaseName { get; }
    public bool IsEnum { get; }
    public bool IsMap { get; set; }
    public bool IsProto3 { get; set; }

    public readonly List<LuaPbField> Fields = new();
    private readonly Dictionary<int, LuaPbField> _byNumber = new();
    private readonly Dictionary<string, LuaPbField> _byName = new(StringComparer.Ordinal);
    public readonly List<string> Oneofs = new();

    public readonly List<(string Name, int Number)> Values = new();
    private readonly Dictionary<string, int> _valueByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _nameByValue = new();

    // Lua registry references, per runtime: the key table, the defaults, the hooks.
    public int KeysRef;
    public int DefaultsRef;
    /// <summary>Whether the defaults table was set by a script (else it is ours, made for the enum option in force).</summary>
    public bool DefaultsCustom;
    public bool DefaultsEnumAsName;
    public int HookRef;
    public int EncodeHookRef;

    public void AddField(LuaPbField f)
    {
        if (_byNumber.Remove(f.Number, out var old) || _byName.Remove(f.Name, out old))
        {
            Fields.Remove(old);
            _byName.Remove(old.Name);
            _byNumber.Remove(old.Number);
        }
        // kept in number order: the wire order, and the order pb.fields lists them in
        int at = Fields.FindIndex(x => x.Number > f.Number);
        Fields.Insert(at < 0 ? Fields.Count : at, f);
        _byNumber[f.Number] = f;
        _byName[f.Name] = f;
        for (int i = 0; i < Fields.Count; i++) Fields[i].Slot = i + 1;
    }

    public LuaPbField? Field(int number) => _byNumber.TryGetValue(number, out var f) ? f : null;
    public LuaPbField? Field(string name) => _byName.TryGetValue(name, out var f) ? f : null;

    public void AddValue(string name, int number)
    {
        Values.Add((name, number));
        _valueByName[name] = number;
        _nameByValue.TryAdd(number, name); // an alias keeps the first name
    }

    public bool ValueOf(string name, out int number) => _valueByName.TryGetValue(name, out number);
    public string? NameOf(int number) => _nameByValue.TryGetValue(number, out var n) ? n : null;
}

/// <summary>
/// The types a pb state holds. Loading adds to it: a type loaded again replaces the earlier one, types of other
/// loads stay, and type names are looked up when used, so a type may refer to one loaded later.
/// </summary>
internal sealed class LuaPbTypes
{
    private readonly Dictionary<string, LuaPbType> _types = new(StringComparer.Ordinal);
    private readonly List<(string Extendee, LuaPbField Field)> _pendingExtensions = new();

    /// <summary>Bumped whenever types come or go (the module drops its name caches then).</summary>
    public int Generation { get; private set; }
    public readonly List<int> RetiredRefs = new();

    public IEnumerable<LuaPbType> All => _types.Values;

    public static string Normalise(string name) => name.StartsWith('.') ? name : "." + name;

    public LuaPbType? Find(string name) => _types.TryGetValue(Normalise(name), out var t) ? t : null;

    public LuaPbType? Message(string name) => Find(name) is { IsEnum: false } t ? t : null;
    public LuaPbType? Enum(string name) => Find(name) is { IsEnum: true } t ? t : null;

    /// <summary>Adds the files of a serialised FileDescriptorSet; false when the bytes are not one.</summary>
    public bool Load(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException)
        {
            return false;
        }
        foreach (var file in set.File) AddFile(file);
        Generation++;
        return true;
    }

    private void AddFile(FileDescriptorProto file)
    {
        bool proto3 = file.Syntax == "proto3";
        string scope = file.Package.Length > 0 ? "." + file.Package : "";
        foreach (var m in file.MessageType) AddMessage(m, scope, proto3);
        foreach (var e in file.EnumType) AddEnum(e, scope);
        foreach (var x in file.Extension) AddExtension(x, scope, proto3);
        // extensions whose extendee arrived with this file
        for (int i = _pendingExtensions.Count - 1; i >= 0; i--)
        {
            var (extendee, field) = _pendingExtensions[i];
            if (Message(extendee) is { } target)
            {
                target.AddField(field);
                _pendingExtensions.RemoveAt(i);
            }
        }
    }

    private void Put(LuaPbType t)
    {
        if (_types.Remove(t.FullName, out var old)) Retire(old);
        _types[t.FullName] = t;
    }

    private void Retire(LuaPbType t)
    {
        foreach (int r in new[] { t.KeysRef, t.DefaultsRef, t.HookRef, t.EncodeHookRef })
            if (r > 0) RetiredRefs.Add(r);
    }

    private void AddEnum(EnumDescriptorProto e, string scope)
    {
        var t = new LuaPbType(scope + "." + e.Name, isEnum: true);
        foreach (var v in e.Value) t.AddValue(v.Name, v.Number);
        Put(t);
    }

    private void AddMessage(DescriptorProto m, string scope, bool proto3)
    {
        string name = scope + "." + m.Name;
        var t = new LuaPbType(name, isEnum: false) { IsMap = m.Options?.MapEntry == true, IsProto3 = proto3 };
        foreach (var o in m.OneofDecl) t.Oneofs.Add(o.Name);
        foreach (var f in m.Field) t.AddField(MakeField(f, name, t, proto3));
        Put(t);
        foreach (var n in m.NestedType) AddMessage(n, name, proto3);
        foreach (var e in m.EnumType) AddEnum(e, name);
        foreach (var x in m.Extension) AddExtension(x, name, proto3);
    }

    private void AddExtension(FieldDescriptorProto x, string scope, bool proto3)
    {
        string extendee = Resolve(x.Extendee, scope);
        var field = MakeField(x, scope, null, proto3);
        if (Message(extendee) is { } target) target.AddField(field);
        else _pendingExtensions.Add((extendee, field));
    }

    private LuaPbField MakeField(FieldDescriptorProto f, string scope, LuaPbType? owner, bool proto3)
    {
        bool repeated = f.Label == ProtoLabel.Repeated;
        var type = f.HasType ? f.Type : 0;
        bool scalar = type is not (ProtoType.Message or ProtoType.Group or 0);
        string? oneof = null;
        int oneofIndex = 0;
        bool synthetic = f.Proto3Optional;
        if (owner is not null && f.HasOneofIndex && f.OneofIndex >= 0 && f.OneofIndex < owner.Oneofs.Count && !synthetic)
        {
            oneof = owner.Oneofs[f.OneofIndex];
            oneofIndex = f.OneofIndex + 1;
        }
        bool packable = type is not (ProtoType.String or ProtoType.Bytes or ProtoType.Message or ProtoType.Group or 0);
        bool packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
        return new LuaPbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = type,
            Label = f.HasLabel ? f.Label : ProtoLabel.Optional,
            TypeName = f.TypeName.Length > 0 ? Resolve(f.TypeName, scope) : "",
            Default = f.HasDefaultValue ? f.DefaultValue : null,
            Packed = packed,
            Implicit = proto3 && !repeated && scalar && oneof is null && !synthetic,
            Oneof = oneof,
            OneofIndex = oneofIndex,
        };
    }

    /// <summary>A type name as written in a field: full when it starts with a dot, else looked up from the scope
    /// outwards (a name not found yet stays scoped to the package level).</summary>
    private string Resolve(string name, string scope)
    {
        if (name.StartsWith('.')) return name;
        for (string s = scope; ; )
        {
            string candidate = s + "." + name;
            if (_types.ContainsKey(candidate)) return candidate;
            if (s.Length == 0) return "." + name;
            int dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    // The well-known files Google.Protobuf carries: a schema that imports one need not load it itself.
    private static readonly Lazy<Dictionary<string, FileDescriptor>> WellKnown = new(() =>
    {
        var files = new[]
        {
            DescriptorReflection.Descriptor, Google.Protobuf.WellKnownTypes.AnyReflection.Descriptor,
            Google.Protobuf.WellKnownTypes.ApiReflection.Descriptor, Google.Protobuf.WellKnownTypes.DurationReflection.Descriptor,
            Google.Protobuf.WellKnownTypes.EmptyReflection.Descriptor, Google.Protobuf.WellKnownTypes.FieldMaskReflection.Descriptor,
            Google.Protobuf.WellKnownTypes.SourceContextReflection.Descriptor, Google.Protobuf.WellKnownTypes.StructReflection.Descriptor,
            Google.Protobuf.WellKnownTypes.TimestampReflection.Descriptor, Google.Protobuf.WellKnownTypes.TypeReflection.Descriptor,
            Google.Protobuf.WellKnownTypes.WrappersReflection.Descriptor,
        };
        var byType = new Dictionary<string, FileDescriptor>(StringComparer.Ordinal);
        void Add(FileDescriptor file, MessageDescriptor m)
        {
            byType["." + m.FullName] = file;
            foreach (var n in m.NestedTypes) Add(file, n);
            foreach (var e in m.EnumTypes) byType["." + e.FullName] = file;
        }
        foreach (var file in files)
        {
            foreach (var m in file.MessageTypes) Add(file, m);
            foreach (var e in file.EnumTypes) byType["." + e.FullName] = file;
        }
        return byType;
    });

    /// <summary>A type by name; a well-known google.protobuf type that was not loaded comes from the library's copy.</summary>
    public LuaPbType? FindOrWellKnown(string name)
    {
        var t = Find(name);
        string full = Normalise(name);
        if (t is null && full.StartsWith(".google.protobuf.", StringComparison.Ordinal)
            && WellKnown.Value.TryGetValue(full, out var known))
        {
            AddFile(known.ToProto());
            Generation++;
            t = Find(full);
        }
        return t;
    }

    /// <summary>The type a message or enum field refers to; a field whose kind was left out learns it here.</summary>
    public LuaPbType? TypeOf(LuaPbField f)
    {
        var t = FindOrWellKnown(f.TypeName);
        if (t is not null && f.Type == 0) f.Type = t.IsEnum ? ProtoType.Enum : ProtoType.Message;
        return t;
    }

    /// <summary>Drops one type (or every type when name is null); answers whether anything went.</summary>
    public bool Clear(string? name)
    {
        if (name is null)
        {
            foreach (var t in _types.Values) Retire(t);
            _types.Clear();
            _pendingExtensions.Clear();
            Generation++;
            return true;
        }
        if (!_types.Remove(Normalise(name), out var gone)) return false;
        Retire(gone);
        Generation++;
        return true;
    }
}
