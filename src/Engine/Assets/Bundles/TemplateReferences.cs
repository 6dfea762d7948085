/*
 * Resolves references between objects of one template. While the template is parsed, Check walks
 * the node data and refuses a malformed reference or a path that leads nowhere. While it is built,
 * NeedsTree picks out the fields that must wait, Pending collects them, and Finish sets them
 * through SetLate, where Convert turns JSON into values and Resolve looks up the live target. A
 * reference that finds no fitting target at that stage is logged, and the build goes on. Member
 * lookup flags and JSON options come from SceneTemplate, so delayed and immediate fields follow
 * the same rules.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// References inside a scene-object template and the objects that keep a stored form. A field value
/// <c>{"ref": "Child/Grandchild"}</c> names an object of the same template by its path of names from the
/// template's root ("" is the root itself); <c>"component": "Type"</c> picks one of its components, and a field
/// typed as a component takes that object's component of the field's type. Such fields, and fields holding an
/// <see cref="ISerializationCallbacks"/> object, are set once the whole tree exists; then every stored-form
/// object and every component that implements the contract gets <see cref="ISerializationCallbacks.OnAfterDeserialize"/>.
/// </summary>
internal static class TemplateReferences
{
    public const string RefKey = "ref";
    public const string ComponentKey = "component";

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on a non-object. The "ref" value may
    /// be of any kind here; CheckValue refuses one that is not a text.
    /// </summary>
    public static bool IsReference(JsonElement v) => v.ValueKind == JsonValueKind.Object && v.TryGetProperty(RefKey, out _);

    /// <summary>
    /// Engine objects are left out, so a component that implements the callbacks is not treated as
    /// a value to fill; Finish calls it directly.
    /// </summary>
    public static bool IsStoredForm(Type? t) =>
        t is not null && !t.IsValueType && typeof(ISerializationCallbacks).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t);

    public static bool NeedsTree(Type componentType, string member, JsonElement value) =>
        ContainsReference(value) || IsStoredForm(MemberType(componentType, member));

    /// <summary>
    /// Looks at every depth, since one reference inside a list or nested object, as in [1, {"a":
    /// {"ref": "B"}}], makes the whole field wait.
    /// </summary>
    private static bool ContainsReference(JsonElement v)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.Object:
                if (IsReference(v)) return true;
                foreach (var p in v.EnumerateObject())
                    if (ContainsReference(p.Value)) return true;
                return false;
            case JsonValueKind.Array:
                foreach (var x in v.EnumerateArray())
                    if (ContainsReference(x)) return true;
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Null when there is no such member; NeedsTree is then false unless the value holds a
    /// reference, and the setter that gets the field logs the missing member.
    /// </summary>
    private static Type? MemberType(Type type, string member)
    {
        var field = type.GetField(member, SceneTemplate.MemberFlags);
        if (field is not null) return field.FieldType;
        return type.GetProperty(member, SceneTemplate.MemberFlags)?.PropertyType;
    }

    // ---- checks when the template is read (the bundle builder runs them too) -----------------------------

    /// <summary>Every reference must have the reference form and name an object of the template.</summary>
    public static void Check(SceneTemplate.Node root) => CheckNode(root, root, "root");

    private static void CheckNode(SceneTemplate.Node root, SceneTemplate.Node n, string at)
    {
        for (int i = 0; i < n.Components.Count; i++)
            foreach (var (member, value) in n.Components[i].Fields)
                CheckValue(root, value, $"{at}.components[{i}].{member}");
        for (int i = 0; i < n.Children.Count; i++) CheckNode(root, n.Children[i], $"{at}.children[{i}]");
    }

    /// <summary>
    /// Walks a value down to its references, building the path for messages. A reference is checked
    /// as a whole and not entered further. Whether the named component type exists is not tested
    /// here; Resolve logs that during the build.
    /// </summary>
    private static void CheckValue(SceneTemplate.Node root, JsonElement v, string at)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var x in v.EnumerateArray()) CheckValue(root, x, $"{at}[{i++}]");
            return;
        }
        if (v.ValueKind != JsonValueKind.Object) return;
        if (!IsReference(v))
        {
            foreach (var p in v.EnumerateObject()) CheckValue(root, p.Value, at + "." + p.Name);
            return;
        }
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name != RefKey && p.Name != ComponentKey) throw new InvalidDataException($"{at}: unknown key \"{p.Name}\" in a reference");
            if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{at}.{p.Name}: a text is expected");
        }
        if (v.TryGetProperty(ComponentKey, out var c) && string.IsNullOrWhiteSpace(c.GetString()))
            throw new InvalidDataException($"{at}.{ComponentKey}: empty component type");
        var path = v.GetProperty(RefKey).GetString()!;
        if (FindNode(root, path) is null) throw new InvalidDataException($"{at}: reference \"{path}\" names no object of the template");
    }

    /// <summary>
    /// Follows the path one name at a time, comparing exactly and taking the first child that
    /// matches, with no return to a later one of the same name. An unnamed child answers to the
    /// default name, so "Object/B" finds B under it. An empty part, as in "A//B", matches nothing.
    /// </summary>
    private static SceneTemplate.Node? FindNode(SceneTemplate.Node root, string path)
    {
        if (path.Length == 0) return root;
        var n = root;
        foreach (var part in path.Split('/'))
        {
            SceneTemplate.Node? next = null;
            foreach (var child in n.Children)
                if ((string.IsNullOrEmpty(child.Name) ? SceneTemplate.DefaultChildName : child.Name) == part) { next = child; break; }
            if (next is null) return null;
            n = next;
        }
        return n;
    }

    // ---- building -----------------------------------------------------------------------------------------

    /// <summary>What a template build leaves for the moment its tree is complete.</summary>
    public sealed class Pending
    {
        private readonly List<(Component Owner, Type Type, string Member, JsonElement Value)> _fields = new();
        private readonly List<Component> _components = new();
        private readonly List<ISerializationCallbacks> _loaded = new();

        public void Add(Component c, Type type, string member, JsonElement value) => _fields.Add((c, type, member, value));

        public void AddComponent(Component c) => _components.Add(c);

        /// <summary>Sets the waiting fields, then runs the post-load callbacks, component by component in build order.</summary>
        public void Finish(SceneObject root)
        {
            // Both lists were filled in build order, so one index is enough. With fields A.x, A.y,
            // C.z and components A, B, C, A takes the first two, B none and C the last. A field
            // added out of that order would stop the index and leave the fields after it unset.
            int next = 0;
            foreach (var c in _components)
            {
                _loaded.Clear();
                for (; next < _fields.Count && ReferenceEquals(_fields[next].Owner, c); next++)
                {
                    var (_, type, member, value) = _fields[next];
                    SetLate(root, c, type, member, value, _loaded);
                }
                // Stored objects come before their owner, so a component's own callback runs after
                // theirs.
                foreach (var stored in _loaded) AfterLoad(stored, root.Name);
                if (c is ISerializationCallbacks own) AfterLoad(own, root.Name);
            }
        }
    }

    /// <summary>
    /// Catches every exception, so one failing callback does not keep the remaining ones from
    /// running.
    /// </summary>
    private static void AfterLoad(ISerializationCallbacks target, string templateName)
    {
        try { target.OnAfterDeserialize(); }
        catch (Exception e) { EngineLog.Error($"Template '{templateName}': {target.GetType().Name} failed after loading: {e.Message}"); }
    }

    /// <summary>
    /// Picks the member as SceneTemplate.SetMember does, but also reads its current value for
    /// Convert to reuse. A reference that cannot be resolved comes back as null, and that null is
    /// written to the member.
    /// </summary>
    private static void SetLate(SceneObject root, Component c, Type type, string member, JsonElement value, List<ISerializationCallbacks> loaded)
    {
        try
        {
            var field = type.GetField(member, SceneTemplate.MemberFlags);
            if (field is not null && !field.IsInitOnly && !field.IsLiteral)
            {
                field.SetValue(c, Convert(root, value, field.FieldType, field.GetValue(c), loaded));
                return;
            }
            var prop = type.GetProperty(member, SceneTemplate.MemberFlags);
            if (prop is not null && prop.CanWrite && prop.GetSetMethod() is not null && prop.GetIndexParameters().Length == 0)
            {
                prop.SetValue(c, Convert(root, value, prop.PropertyType, prop.CanRead ? prop.GetValue(c) : null, loaded));
                return;
            }
            EngineLog.Error($"Template '{c.Name}': {type.Name} has no settable member '{member}'");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or TargetInvocationException or InvalidOperationException or MissingMethodException)
        {
            EngineLog.Error($"Template '{c.Name}': value of {type.Name}.{member} does not fit: {(e.InnerException ?? e).Message}");
        }
    }

    private static object? Convert(SceneObject root, JsonElement v, Type t, object? existing, List<ISerializationCallbacks> loaded)
    {
        // Must come first: for a stored-form type, the object branch below would take "ref" for a
        // field name.
        if (IsReference(v)) return Resolve(root, v, t);
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Object && IsStoredForm(t))
        {
            // Reusing the object the component already holds keeps the values the template does
            // not mention: with A = 1 and B = 2, {"B": 5} gives 1 and 5. A new one may have a
            // private parameterless constructor; having none raises MissingMethodException, which
            // SetLate logs.
            var obj = existing ?? Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = StoredField(obj.GetType(), p.Name);
                if (f is null)
                {
                    EngineLog.Error($"Template '{root.Name}': {obj.GetType().Name} has no field '{p.Name}'");
                    continue;
                }
                f.SetValue(obj, Convert(root, p.Value, f.FieldType, f.GetValue(obj), loaded));
            }
            // Added after its fields are filled, so nested stored objects get their callback
            // before the one that holds them.
            loaded.Add((ISerializationCallbacks)obj);
            return obj;
        }
        if (v.ValueKind == JsonValueKind.Array && t.IsArray && t.GetArrayRank() == 1)
        {
            var item = t.GetElementType()!;
            var array = Array.CreateInstance(item, v.GetArrayLength());
            int i = 0;
            foreach (var x in v.EnumerateArray()) array.SetValue(Convert(root, x, item, null, loaded), i++);
            return array;
        }
        if (v.ValueKind == JsonValueKind.Array && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var item = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            foreach (var x in v.EnumerateArray()) list.Add(Convert(root, x, item, null, loaded));
            return list;
        }
        return v.Deserialize(t, SceneTemplate.FieldOptions);
    }

    /// <summary>An instance field of a stored-form object by name: its own classes' fields, private ones too.</summary>
    private static FieldInfo? StoredField(Type type, string name)
    {
        // GetField does not return private fields of base classes, so each class is searched
        // alone, most derived first, until the core library's types begin. Unlike component
        // members, names here are case-sensitive.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t.Assembly != typeof(object).Assembly; t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            if (f is not null && !f.IsLiteral) return f;
        }
        return null;
    }

    private static object? Resolve(SceneObject root, JsonElement v, Type t)
    {
        var path = v.GetProperty(RefKey).GetString() ?? string.Empty;
        var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        if (target is null)
        {
            EngineLog.Error($"Template '{root.Name}': reference \"{path}\" names no object");
            return null;
        }
        var so = target.SceneObject;
        object? found;
        if (v.TryGetProperty(ComponentKey, out var c))
        {
            var name = c.GetString()!;
            // ComponentTypes does not accept transform types, so this one is matched by name.
            var type = name is "Transform" or "Engine.Transform" ? typeof(Transform) : ComponentTypes.Resolve(name);
            found = type is null ? null : so.GetComponent(type);
            if (found is null)
            {
                EngineLog.Error($"Template '{root.Name}': \"{path}\" has no component '{name}'");
                return null;
            }
        }
        else if (typeof(Component).IsAssignableFrom(t))
        {
            found = so.GetComponent(t);
            if (found is null)
            {
                EngineLog.Error($"Template '{root.Name}': \"{path}\" has no component {t.Name}");
                return null;
            }
        }
        else found = so;
        // The last guard before reflection sets the value: a plain reference in a string field
        // finds a SceneObject, which is logged and becomes null.
        if (!t.IsInstanceOfType(found))
        {
            EngineLog.Error($"Template '{root.Name}': \"{path}\" is a {found.GetType().Name}, not a {t.Name}");
            return null;
        }
        return found;
    }
}
