/*
 * Turns the JSON text of a scene-object template into live template objects in two stages. Parse
 * reads the text into a tree of Node and ComponentEntry data, refuses malformed input with an
 * exception, and has TemplateReferences check the references. Build then walks that tree parent
 * first, creating objects and setting component members by reflection; unknown types and values
 * that do not fit are logged and the build goes on. Members that point at other objects wait in a
 * Pending list, which is finished after the last node exists. FieldOptions defines how member
 * values are read in both the immediate and the delayed path.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A scene-object template as stored in a bundle: a tree of nodes with transforms and named components
/// (see docs/bundle-format.md). <see cref="Parse"/> checks the document and may run on any thread;
/// <see cref="Build"/> makes the template objects and runs on the main thread.
/// </summary>
public sealed class SceneTemplate
{
    /// <summary>
    /// Null in a vector member means the key was absent, and BuildNode then leaves that value of
    /// the new object alone.
    /// </summary>
    public sealed class Node
    {
        public string? Name;
        public bool Rect;
        public bool Active = true;
        public string? Tag;
        public int Layer;
        public Vector3? Position;
        public Vector3? Rotation;
        public Vector3? Scale;
        public Vector2? AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta;
        public readonly List<ComponentEntry> Components = new();
        public readonly List<Node> Children = new();
    }

    /// <summary>
    /// Fields is a list and not a dictionary, so members are applied in document order, which
    /// matters where one property setter depends on another. Delayed fields keep their order too,
    /// but come after the immediate ones.
    /// </summary>
    public sealed class ComponentEntry
    {
        public string Type = string.Empty;
        public bool Enabled = true;
        /// <summary>Member name to JSON value; applied to public fields and settable properties.</summary>
        public readonly List<KeyValuePair<string, JsonElement>> Fields = new();
    }

    public const int MaxDepth = 32;

    public SceneTemplate(Node root) => Root = root;

    public Node Root { get; }

    /// <summary>
    /// Has to list the same names as the switch in ReadNode: a key missing here is refused before
    /// the switch sees it, and a key listed here without a case would be accepted and ignored.
    /// </summary>
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal)
    {
        "name", "rect", "active", "tag", "layer", "position", "rotation", "scale",
        "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "components", "children",
    };

    /// <summary>Reads and checks a template document; throws <see cref="InvalidDataException"/> naming the bad spot.</summary>
    public static SceneTemplate Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var template = new SceneTemplate(ReadNode(doc.RootElement, "root", 0));
            // Runs after the whole tree is read, since a reference may name an object that appears
            // later in the document.
            TemplateReferences.Check(template.Root);
            return template;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"template is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads one node and, through "children", the nodes under it. The root has depth 0 and each
    /// child list adds 1. The at path grows along the way, giving messages such as
    /// root.children[0].components[2].type. A repeated single-value key keeps its last value, while
    /// repeated "components" or "children" lists are joined.
    /// </summary>
    private static Node ReadNode(JsonElement e, string at, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"{at}: nesting deeper than {MaxDepth}");
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: an object is expected");
        var n = new Node();
        foreach (var p in e.EnumerateObject())
        {
            if (!NodeKeys.Contains(p.Name)) throw new InvalidDataException($"{at}: unknown key \"{p.Name}\"");
            var v = p.Value;
            var where = at + "." + p.Name;
            switch (p.Name)
            {
                case "name": n.Name = Str(v, where); break;
                case "rect": n.Rect = Bool(v, where); break;
                case "active": n.Active = Bool(v, where); break;
                case "tag": n.Tag = Str(v, where); break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on a non-number; for 1.5
                    // it returns false. Layers 0 and 31 pass, -1 and 32 do not.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out n.Layer) || n.Layer < 0 || n.Layer > 31)
                        throw new InvalidDataException($"{where}: a layer number 0 to 31 is expected");
                    break;
                case "position": n.Position = Vec3(v, where); break;
                case "rotation": n.Rotation = Vec3(v, where); break;
                case "scale": n.Scale = Vec3(v, where); break;
                case "anchorMin": n.AnchorMin = Vec2(v, where); break;
                case "anchorMax": n.AnchorMax = Vec2(v, where); break;
                case "pivot": n.Pivot = Vec2(v, where); break;
                case "anchoredPosition": n.AnchoredPosition = Vec2(v, where); break;
                case "sizeDelta": n.SizeDelta = Vec2(v, where); break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: a list is expected");
                    int ci = 0;
                    foreach (var c in v.EnumerateArray()) n.Components.Add(ReadComponent(c, $"{where}[{ci++}]"));
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: a list is expected");
                    int ki = 0;
                    foreach (var c in v.EnumerateArray()) { n.Children.Add(ReadNode(c, $"{where}[{ki}]", depth + 1)); ki++; }
                    break;
            }
        }
        // Checked after the loop because "rect" may come after the rectangle values in the
        // document.
        bool rectOnly = n.AnchorMin.HasValue || n.AnchorMax.HasValue || n.Pivot.HasValue || n.AnchoredPosition.HasValue || n.SizeDelta.HasValue;
        if (rectOnly && !n.Rect) throw new InvalidDataException($"{at}: rectangle values need \"rect\": true");
        return n;
    }

    private static ComponentEntry ReadComponent(JsonElement e, string at)
    {
        // A bare string is the short form: "X" gives the same entry as {"type": "X"}, enabled and
        // without fields.
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString();
            if (string.IsNullOrWhiteSpace(name)) throw new InvalidDataException($"{at}: empty component type");
            return new ComponentEntry { Type = name };
        }
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}: a component object or type name is expected");
        var entry = new ComponentEntry();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": entry.Type = Str(p.Value, at + ".type") ?? string.Empty; break;
                case "enabled": entry.Enabled = Bool(p.Value, at + ".enabled"); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{at}.fields: an object is expected");
                    // Parse disposes its JsonDocument before Build reads these values, and a
                    // JsonElement is unusable once its document is disposed; Clone detaches it.
                    foreach (var f in p.Value.EnumerateObject()) entry.Fields.Add(new(f.Name, f.Value.Clone()));
                    break;
                default: throw new InvalidDataException($"{at}: unknown key \"{p.Name}\"");
            }
        }
        if (string.IsNullOrWhiteSpace(entry.Type)) throw new InvalidDataException($"{at}: component without \"type\"");
        return entry;
    }

    /// <summary>
    /// A JSON null counts as no text: a null name falls back to the default name, a null tag is not
    /// applied, and a null component type is refused by ReadComponent.
    /// </summary>
    private static string? Str(JsonElement v, string at) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => throw new InvalidDataException($"{at}: a text is expected"),
    };

    private static bool Bool(JsonElement v, string at) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{at}: true or false is expected"),
    };

    /// <summary>
    /// Exactly count finite numbers are accepted, so Vec3 and Vec2 can index the result without
    /// checks. A value beyond the range of float, such as 1e40, is refused as well.
    /// </summary>
    private static float[] Floats(JsonElement v, int count, string at)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw new InvalidDataException($"{at}: a list of {count} numbers is expected");
        var r = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out r[i]) || !float.IsFinite(r[i]))
                throw new InvalidDataException($"{at}[{i}]: a number is expected");
            i++;
        }
        return r;
    }

    private static Vector3 Vec3(JsonElement v, string at) { var f = Floats(v, 3, at); return new Vector3(f[0], f[1], f[2]); }
    private static Vector2 Vec2(JsonElement v, string at) { var f = Floats(v, 2, at); return new Vector2(f[0], f[1]); }

    // ---- building ---------------------------------------------------------------------------------

    /// <summary>
    /// Makes the template objects (outside every scene). Unknown component types and fields that do not fit
    /// are logged and left out; the rest of the tree is still built. Main thread only.
    /// </summary>
    public SceneObject Build(string name)
    {
        var late = new TemplateReferences.Pending();
        var root = BuildNode(Root, name, null, late);
        // Finish must follow the whole BuildNode recursion: reference paths start at this root and
        // may lead to any node.
        late.Finish(root);
        return root;
    }

    /// <summary>Name of a child node when the template gives none; reference paths use it too.</summary>
    internal const string DefaultChildName = "Object";

    /// <summary>
    /// Builds one object and then its children, so components are recorded in late parent first, in
    /// list order. Finish later sets fields and runs callbacks in that order. The fallback name is
    /// used only when the node has none of its own.
    /// </summary>
    private static SceneObject BuildNode(Node n, string fallbackName, SceneObject? parent, TemplateReferences.Pending late)
    {
        var so = SceneObject.CreateTemplate(string.IsNullOrEmpty(n.Name) ? fallbackName : n.Name!, n.Rect);
        if (!string.IsNullOrEmpty(n.Tag)) so.Tag = n.Tag!;
        so.Layer = n.Layer;
        if (parent is not null) so.Transform.SetParent(parent.Transform, false);
        var t = so.Transform;
        // A rectangle's x and y follow from its anchors, so those go first and a position only adds depth.
        if (t is RectTransform rt)
        {
            if (n.AnchorMin.HasValue) rt.AnchorMin = n.AnchorMin.Value;
            if (n.AnchorMax.HasValue) rt.AnchorMax = n.AnchorMax.Value;
            if (n.Pivot.HasValue) rt.Pivot = n.Pivot.Value;
            if (n.SizeDelta.HasValue) rt.SizeDelta = n.SizeDelta.Value;
            if (n.AnchoredPosition.HasValue) rt.AnchoredPosition = n.AnchoredPosition.Value;
            if (n.Position.HasValue)
            {
                var p = t.LocalPosition;
                // With an anchored position only z is taken from position: [5, 6, 7] keeps the x
                // and y that the rectangle has now and sets z to 7. Without one, all three numbers
                // are written.
                t.LocalPosition = n.AnchoredPosition.HasValue ? new Vector3(p.X, p.Y, n.Position.Value.Z) : n.Position.Value;
            }
        }
        else if (n.Position.HasValue) t.LocalPosition = n.Position.Value;
        if (n.Rotation.HasValue) t.LocalEulerAngles = n.Rotation.Value;
        if (n.Scale.HasValue) t.LocalScale = n.Scale.Value;
        foreach (var entry in n.Components) AddComponent(so, entry, late);
        foreach (var child in n.Children) BuildNode(child, DefaultChildName, so, late);
        if (!n.Active) so.SetActive(false);
        return so;
    }

    /// <summary>
    /// Adds one component and sets its fields. When the type cannot be found or made, the entry is
    /// dropped with its fields, nothing is recorded in late, and the other entries still run.
    /// </summary>
    private static void AddComponent(SceneObject so, ComponentEntry entry, TemplateReferences.Pending late)
    {
        var type = ComponentTypes.Resolve(entry.Type);
        if (type is null)
        {
            EngineLog.Error($"Template '{so.Name}': unknown component type '{entry.Type}' left out");
            return;
        }
        Component c;
        try { c = so.AddComponent(type); }
        catch (Exception e)
        {
            EngineLog.Error($"Template '{so.Name}': component '{entry.Type}' could not be made: {e.Message}");
            return;
        }
        foreach (var (member, value) in entry.Fields)
        {
            // References need the whole tree, so those fields (and stored-form objects) are set once it is built.
            if (TemplateReferences.NeedsTree(type, member, value)) late.Add(c, type, member, value);
            else SetMember(c, type, member, value);
        }
        // Recorded for each component made, even one without delayed fields, because Finish also
        // runs the component's own callback. The order must match that of the late.Add calls
        // above, since Finish walks both lists in step.
        late.AddComponent(c);
        if (!entry.Enabled) c.Enabled = false;
    }

    /// <summary>
    /// Used by TemplateReferences as well, so both code paths pick the same member for a name. Case
    /// is ignored: "color" finds a public Color.
    /// </summary>
    internal const BindingFlags MemberFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;

    /// <summary>
    /// Sets one member from JSON, trying a field first and then a property. The value is converted
    /// before the member is written, so one that cannot be converted leaves the member as it was.
    /// The exceptions caught below are logged, and the next field is still applied.
    /// </summary>
    private static void SetMember(Component c, Type type, string member, JsonElement value)
    {
        try
        {
            var field = type.GetField(member, MemberFlags);
            if (field is not null && !field.IsInitOnly && !field.IsLiteral)
            {
                field.SetValue(c, value.Deserialize(field.FieldType, FieldOptions));
                return;
            }
            var prop = type.GetProperty(member, MemberFlags);
            // GetSetMethod() without an argument returns public setters only, so a property with a
            // private setter counts as not settable; CanWrite alone would let it in. Indexers are
            // excluded because SetValue is given no index.
            if (prop is not null && prop.CanWrite && prop.GetSetMethod() is not null && prop.GetIndexParameters().Length == 0)
            {
                prop.SetValue(c, value.Deserialize(prop.PropertyType, FieldOptions));
                return;
            }
            EngineLog.Error($"Template '{c.Name}': {type.Name} has no settable member '{member}'");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or TargetInvocationException or InvalidOperationException)
        {
            EngineLog.Error($"Template '{c.Name}': value of {type.Name}.{member} does not fit: {(e.InnerException ?? e).Message}");
        }
    }

    /// <summary>
    /// Reads a small template and field values of the usual kinds once, so the JSON library's first-use set-up and
    /// its code for those kinds are built before the first real template is (from any thread: it makes no objects).
    /// </summary>
    public static void Warm()
    {
        // Only parsed, not built, so the component type "warm" is never looked up.
        var template = Parse("""
            {"name":"warm","rect":true,"anchorMin":[0,0],"sizeDelta":[1,1],"position":[0,0,0],"scale":[1,1,1],
             "components":[{"type":"warm","fields":{"a":1,"b":[1,2,3,4]}}],"children":[{"name":"child","active":false}]}
            """);
        using var doc = JsonDocument.Parse("""[1, 0.5, true, "text", [1,2], [1,2,3], [1,2,3,4], [0,0,0,1], "Sliced", 2]""");
        var values = doc.RootElement;
        Type[] kinds = { typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(UIImageType), typeof(UIImageType) };
        // Values and kinds are paired by index, so a new kind needs its value at the same place in
        // the list. UIImageType stands twice to cover an enum given by name ("Sliced") and by
        // number (2).
        for (int i = 0; i < kinds.Length; i++) _ = values[i].Deserialize(kinds[i], FieldOptions);
        GC.KeepAlive(template);
    }

    /// <summary>Field values: vectors and quaternions as number lists, enums by name or number.</summary>
    public static readonly JsonSerializerOptions FieldOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        Converters =
        {
            new JsonStringEnumConverter(), new Vector2Json(), new Vector3Json(), new Vector4Json(), new QuaternionJson(),
            new AssetReferences.MeshJson(), new AssetReferences.TextureJson(), new AssetReferences.MaterialJson(),
        },
    };

    /// <summary>
    /// Reads a number list for the converters below, starting on its opening bracket and ending on
    /// its closing one, where a converter must leave the reader. For count 3, [1, 2] fails at the
    /// third read and [1, 2, 3, 4] fails at the closing check; SetMember and SetLate log the
    /// JsonException.
    /// </summary>
    private static float[] ReadList(ref Utf8JsonReader r, int count)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"a list of {count} numbers is expected");
        var f = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!r.Read() || r.TokenType != JsonTokenType.Number) throw new JsonException($"a list of {count} numbers is expected");
            f[i] = r.GetSingle();
        }
        if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException($"a list of {count} numbers is expected");
        return f;
    }

    private static void WriteList(Utf8JsonWriter w, params float[] f)
    {
        w.WriteStartArray();
        foreach (var x in f) w.WriteNumberValue(x);
        w.WriteEndArray();
    }

    private sealed class Vector2Json : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadList(ref r, 2); return new(f[0], f[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => WriteList(w, v.X, v.Y);
    }

    private sealed class Vector3Json : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadList(ref r, 3); return new(f[0], f[1], f[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => WriteList(w, v.X, v.Y, v.Z);
    }

    private sealed class Vector4Json : JsonConverter<Vector4>
    {
        public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadList(ref r, 4); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o) => WriteList(w, v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// The four numbers are x, y, z, w, so [0, 0, 0, 1] is no rotation. This differs from a node's
    /// "rotation", which takes three Euler angles.
    /// </summary>
    private sealed class QuaternionJson : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var f = ReadList(ref r, 4); return new(f[0], f[1], f[2], f[3]); }
        public override void Write(Utf8JsonWriter w, Quaternion v, JsonSerializerOptions o) => WriteList(w, v.X, v.Y, v.Z, v.W);
    }
}
