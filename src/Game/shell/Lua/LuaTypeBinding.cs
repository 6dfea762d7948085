/*
 * Turns a .NET type into the lists of call stubs from which Lua class tables and metatables are
 * filled. Build reflects over the type, sorts its members into methods, accessors, operators,
 * constructors and indexers, and registers their stubs through AddStub; an enum yields just its
 * name and value pairs. Opaque gives a type the object protocol alone. Callable chooses between a
 * direct stub and an overload resolver. AddObjectProtocol has to run after the operators are
 * bound, because it fills gaps and must not replace them. Release gives back the stubs a binding
 * registered, while the protocol stubs are shared and stay.
 */
using Duvenor.Runtime.Core;
using System.Reflection;

namespace Duvenor.Runtime.Shell;

/// <summary>A member as stored in a class table or metatable: a stub and how its Lua wrapper calls it.</summary>
internal readonly record struct LuaMember(string Name, int StubId, int Args, int Results, bool Vararg);

/// <summary>
/// What one exported type offers Lua: its call stubs (compiled once, process-wide) grouped the way the runtime
/// lays them out in the class table (static side) and the metatable (instance side).
/// </summary>
internal sealed class LuaTypeBinding
{
    public Type Type { get; }
    public string LuaName { get; }
    public List<LuaMember> Methods { get; } = new();
    public List<LuaMember> StaticMethods { get; } = new();
    public List<LuaMember> Getters { get; } = new();
    public List<LuaMember> Setters { get; } = new();
    public List<LuaMember> StaticGetters { get; } = new();
    public List<LuaMember> StaticSetters { get; } = new();
    public List<LuaMember> MetaMethods { get; } = new();
    public LuaMember? Constructor { get; private set; }
    public LuaMember? IndexGet { get; private set; }
    public LuaMember? IndexSet { get; private set; }
    /// <summary>
    /// Null unless the type is an enum, in which case the member lists stay empty.
    /// </summary>
    public List<KeyValuePair<string, long>>? EnumValues { get; private set; }
    public bool IndexerTakesStrings { get; private set; }

    /// <summary>
    /// Ids this binding registered and must give back. The shared protocol ids are kept out, and
    /// __len reuses an id that is already listed here.
    /// </summary>
    private readonly List<int> _stubIds = new();

    private LuaTypeBinding(Type type, string luaName)
    {
        Type = type;
        LuaName = luaName;
    }

    /// <summary>
    /// Build drops an operator that has no entry here. Inequality and the greater-than pair need
    /// none, since Lua derives ~=, &gt; and &gt;= from __eq, __lt and __le.
    /// </summary>
    private static readonly Dictionary<string, string> Operators = new()
    {
        ["op_Addition"] = "__add", ["op_Subtraction"] = "__sub", ["op_Multiply"] = "__mul", ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod", ["op_UnaryNegation"] = "__unm", ["op_Equality"] = "__eq", ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le", ["op_BitwiseAnd"] = "__band", ["op_BitwiseOr"] = "__bor",
        ["op_ExclusiveOr"] = "__bxor", ["op_LeftShift"] = "__shl", ["op_RightShift"] = "__shr", ["op_OnesComplement"] = "__bnot",
    };

    // Shared stubs of the object protocol.
    private static readonly int ToStringId = LuaStubs.Add(LuaStubCompiler.ToStringStub, "__tostring");
    private static readonly int EqualsId = LuaStubs.Add(LuaStubCompiler.EqualsStub, "__eq");
    private static readonly int LessId = LuaStubs.Add(LuaStubCompiler.LessStub, "__lt");
    private static readonly int LessEqualId = LuaStubs.Add(LuaStubCompiler.LessEqualStub, "__le");

    /// <summary>
    /// Removes the stubs made through AddStub. Clearing the list makes a second call harmless; the
    /// static protocol stubs are untouched because other bindings still point to them.
    /// </summary>
    public void Release()
    {
        foreach (var id in _stubIds) LuaStubs.Remove(id);
        _stubIds.Clear();
    }

    /// <summary>Adds a member's stub, built on the member's first call (see <see cref="LuaStubs.AddLazy"/>).</summary>
    private int AddStub(Func<LuaCFunction> build, string name, int argOffset)
    {
        int id = LuaStubs.AddLazy(build, name, argOffset);
        // Without this record Release could not find the stub, and it would outlive the binding.
        _stubIds.Add(id);
        return id;
    }

    /// <summary>An unregistered type: only printing, equality and collection.</summary>
    public static LuaTypeBinding Opaque(Type type)
    {
        var b = new LuaTypeBinding(type, LuaBinder.NameOf(type));
        b.AddObjectProtocol();
        return b;
    }

    private void AddObjectProtocol()
    {
        // The Exists tests let a type's own operator win: one with op_Equality keeps that __eq and
        // gains just the entries it lacks.
        if (!MetaMethods.Exists(m => m.Name == "__tostring")) MetaMethods.Add(new LuaMember("__tostring", ToStringId, 1, 1, false));
        if (!MetaMethods.Exists(m => m.Name == "__eq")) MetaMethods.Add(new LuaMember("__eq", EqualsId, 2, 1, false));
        // Ordering has a fallback for IComparable types alone; other types are ordered through
        // their own op_LessThan and op_LessThanOrEqual, if they have them.
        if (typeof(IComparable).IsAssignableFrom(Type))
        {
            if (!MetaMethods.Exists(m => m.Name == "__lt")) MetaMethods.Add(new LuaMember("__lt", LessId, 2, 1, false));
            if (!MetaMethods.Exists(m => m.Name == "__le")) MetaMethods.Add(new LuaMember("__le", LessEqualId, 2, 1, false));
        }
    }

    /// <summary>
    /// A member marked Obsolete as a mere warning stays visible; the pattern matches when the
    /// attribute's IsError is true.
    /// </summary>
    private static bool Hidden(MemberInfo m) =>
        m.IsDefined(typeof(LuaHideAttribute), true) ||
        m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true };

    /// <summary>
    /// Collects members into groups by name first and creates stubs afterwards, because the kind of
    /// stub depends on how many overloads a name ends up with.
    /// </summary>
    public static LuaTypeBinding Build(Type type, string luaName)
    {
        var b = new LuaTypeBinding(type, luaName);
        if (type.IsEnum)
        {
            // Enum.GetNames lists aliases too, so two names with the same number both get an
            // entry. The early return means an enum has no methods, constructor or metamethods.
            b.EnumValues = new List<KeyValuePair<string, long>>();
            foreach (var name in Enum.GetNames(type))
                b.EnumValues.Add(new(name, Convert.ToInt64(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture)));
            return b;
        }

        // FlattenHierarchy adds the public static members of base classes, which reflection
        // otherwise leaves out; inherited instance members come without it.
        const BindingFlags All = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var instanceGroups = new Dictionary<string, List<LuaCallable>>(StringComparer.Ordinal);
        var staticGroups = new Dictionary<string, List<LuaCallable>>(StringComparer.Ordinal);
        var operatorGroups = new Dictionary<string, List<LuaCallable>>(StringComparer.Ordinal);

        IEnumerable<MethodInfo> methods = type.GetMethods(All);
        // Reflection on an interface does not return the methods of the interfaces it extends, so
        // they are added by hand.
        if (type.IsInterface)
            methods = methods.Concat(type.GetInterfaces().SelectMany(i => i.GetMethods(BindingFlags.Public | BindingFlags.Instance)));
        foreach (var m in methods)
        {
            if (m.IsGenericMethodDefinition || Hidden(m)) continue;
            // The "or" belongs to the name pattern, so both names are skipped just when object
            // declares them; a type's own method called GetType is still exported.
            if (m.DeclaringType == typeof(object) && m.Name is "GetType" or "ReferenceEquals") continue;
            // Special names without the op_ prefix are accessors such as get_X and add_X.
            // Properties are bound further down, so taking them here would export them twice.
            if (m.IsSpecialName && !m.Name.StartsWith("op_", StringComparison.Ordinal)) continue;
            var c = LuaCallable.Describe(m);
            // A null description means the method cannot be offered to Lua, and it is left out
            // without an error.
            if (c is null) continue;
            if (m.IsSpecialName)
            {
                // Conversions such as op_Implicit have no Lua counterpart and end here.
                if (!Operators.ContainsKey(m.Name) || !m.IsStatic) continue;
                Group(operatorGroups, m.Name, c);
                continue;
            }
            Group(m.IsStatic ? staticGroups : instanceGroups, m.Name, c);
        }

        foreach (var (name, list) in instanceGroups) b.Methods.Add(b.Callable($"{luaName}.{name}", name, RemoveHidden(list), 1));
        // The last argument is the offset handed on to LuaStubs: 1 for instance methods, instance
        // setters and indexers, 0 for the rest, instance getters included.
        foreach (var (name, list) in staticGroups) b.StaticMethods.Add(b.Callable($"{luaName}.{name}", name, RemoveHidden(list), 0));
        foreach (var (op, list) in operatorGroups) b.MetaMethods.Add(b.Callable($"{luaName}.{op}", Operators[op], list, 0));

        // Constructors: T.New(...) and T(...).
        if (!type.IsAbstract && !type.IsInterface)
        {
            // Static classes are abstract in metadata, so the test above excludes them as well.
            var ctors = type.GetConstructors()
                .Where(c => !Hidden(c))
                .Select(c => LuaCallable.Describe(c)).Where(c => c is not null).Select(c => c!).ToList();
            // The default-struct stub is a fallback for value types where no public constructor
            // could be described, such as a plain struct that declares none.
            if (ctors.Count > 0) b.Constructor = b.Callable($"{luaName}.New", "New", ctors, 0);
            else if (type.IsValueType)
                b.Constructor = new LuaMember("New", b.AddStub(() => LuaStubCompiler.CompileDefaultStruct(type), $"{luaName}.New", 0), 0, 1, false);
        }

        // Properties (most derived first, so a 'new' property hides the base one) and fields.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Indexers bypass the name check below: overloads by key type share one property name, and
        // that check would keep just the first.
        var indexers = new List<PropertyInfo>();
        foreach (var p in type.GetProperties(All).OrderByDescending(p => Depth(p.DeclaringType)))
        {
            // These tests come before the name is claimed, so a hidden or unsupported derived
            // property does not block a usable base property of the same name.
            if (Hidden(p) || !LuaConvert.IsSupported(p.PropertyType) || p.PropertyType.IsByRef) continue;
            if (p.GetIndexParameters().Length > 0) { indexers.Add(p); continue; }
            if (!seen.Add(p.Name)) continue;
            // Without an argument GetGetMethod and GetSetMethod return public accessors only, so a
            // property with a private setter becomes read-only in Lua.
            var get = p.GetGetMethod();
            var set = p.GetSetMethod();
            bool isStatic = (get ?? set)?.IsStatic ?? false;
            if (get is not null)
                (isStatic ? b.StaticGetters : b.Getters).Add(new LuaMember(p.Name, b.AddStub(() => LuaStubCompiler.CompileGetter(p), $"{luaName}.{p.Name}", 0), 1, 1, false));
            if (set is not null)
                (isStatic ? b.StaticSetters : b.Setters).Add(new LuaMember(p.Name, b.AddStub(() => LuaStubCompiler.CompileSetter(p), $"{luaName}.{p.Name}", isStatic ? 0 : 1), 2, 0, false));
        }
        // Fields share the set of seen names with properties, and static names share it with
        // instance ones; the first to claim a name keeps it.
        foreach (var f in type.GetFields(All).OrderByDescending(f => Depth(f.DeclaringType)))
        {
            if (Hidden(f) || !LuaConvert.IsSupported(f.FieldType) || !seen.Add(f.Name)) continue;
            var getters = f.IsStatic ? b.StaticGetters : b.Getters;
            getters.Add(new LuaMember(f.Name, b.AddStub(() => LuaStubCompiler.CompileGetter(f), $"{luaName}.{f.Name}", 0), 1, 1, false));
            // Readonly fields and constants get a getter but no setter.
            if (!f.IsInitOnly && !f.IsLiteral)
                (f.IsStatic ? b.StaticSetters : b.Setters).Add(new LuaMember(f.Name, b.AddStub(() => LuaStubCompiler.CompileSetter(f), $"{luaName}.{f.Name}", f.IsStatic ? 0 : 1), 2, 0, false));
        }

        // Indexers: obj[key] for keys that name no member.
        var indexGets = indexers.Where(p => p.GetGetMethod() is not null).Select(p => LuaCallable.Describe(p.GetGetMethod()!)).Where(c => c is not null).Select(c => c!).ToList();
        var indexSets = indexers.Where(p => p.GetSetMethod() is not null).Select(p => LuaCallable.Describe(p.GetSetMethod()!)).Where(c => c is not null).Select(c => c!).ToList();
        // One indexer whose first key is string or object is enough to set this, whether it can be
        // read, written or both.
        b.IndexerTakesStrings = indexers.Exists(p => p.GetIndexParameters()[0].ParameterType is var k && (k == typeof(string) || k == typeof(object)));
        if (indexGets.Count > 0) b.IndexGet = b.Callable($"{luaName}[]", "[]", indexGets, 1);
        if (indexSets.Count > 0) b.IndexSet = b.Callable($"{luaName}[]=", "[]=", indexSets, 1);

        // #obj for collections that tell their size.
        var len = b.Getters.FirstOrDefault(g => g.Name is "Count" or "Length");
        // LuaMember is a struct, so a failed search gives a default value whose Name is null, not
        // a null reference. The copy keeps the getter's stub id, so no second stub is made.
        if (len.Name is not null) b.MetaMethods.Add(len with { Name = "__len" });

        b.AddObjectProtocol();
        return b;
    }

    /// <summary>
    /// Sorting by depth first means the first method seen with a given signature is the most
    /// derived, and later matches are dropped. A non-empty list stays non-empty, which Callable
    /// relies on.
    /// </summary>
    private static List<LuaCallable> RemoveHidden(List<LuaCallable> list)
    {
        // A method overridden or hidden down the chain shows up once per declaring type; keep the most derived.
        var result = new List<LuaCallable>();
        foreach (var c in list.OrderByDescending(c => Depth(c.Method.DeclaringType)))
        {
            bool dup = result.Exists(r => SameSignature(r.Method, c.Method));
            if (!dup) result.Add(c);
        }
        return result;
    }

    /// <summary>
    /// Names are not compared because callers pass methods already grouped by name. Return types
    /// are ignored, so a 'new' method that changes just its return type still hides the base one.
    /// </summary>
    private static bool SameSignature(MethodBase a, MethodBase b)
    {
        var pa = a.GetParameters();
        var pb = b.GetParameters();
        if (pa.Length != pb.Length || a.IsStatic != b.IsStatic) return false;
        for (int i = 0; i < pa.Length; i++) if (pa[i].ParameterType != pb[i].ParameterType) return false;
        return true;
    }

    /// <summary>
    /// Counts the type and its base types: null gives 0, object 1, a class directly below object 2.
    /// An interface has no base type and gives 1.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }

    private static void Group(Dictionary<string, List<LuaCallable>> groups, string name, LuaCallable c)
    {
        if (!groups.TryGetValue(name, out var list)) groups[name] = list = new List<LuaCallable>();
        list.Add(c);
    }

    /// <summary>One stub for a name: direct when there is one overload (fixed-arity wrapper), else a resolver.</summary>
    private LuaMember Callable(string fullName, string name, List<LuaCallable> list, int argOffset)
    {
        if (list.Count == 1)
        {
            var c = list[0];
            // An instance call also passes the object itself, so a method with two Lua arguments
            // is recorded with three.
            int args = c.LuaArgs + (c.IsInstance ? 1 : 0);
            bool vararg = c.HasParams;
            return new LuaMember(name, AddStub(() => LuaStubCompiler.Compile(c), fullName, argOffset), args, c.Results, vararg);
        }
        // With several overloads the counts are unknown until the call, so the member is marked
        // vararg and its zero counts carry no information.
        return new LuaMember(name, AddStub(() => LuaStubCompiler.CompileOverloads(fullName, list), fullName, argOffset), 0, 0, true);
    }
}
