using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finishes the copy of a component made by <see cref="EngineObject.Instantiate{T}"/>: after the
/// member-wise copy, fields that name an object of the copied tree are pointed at its copy, and arrays and
/// lists are copied (with the same remapping of their items), so a copy never shares them with its
/// template. The field plan of each component type is worked out once.
/// </summary>
internal static class CloneFields
{
    private enum Kind : byte { Reference, Array, List, Stored }

    private readonly record struct Plan(FieldInfo Field, Kind Kind, bool ItemsMayBeEngineObjects);

    private static readonly Dictionary<Type, Plan[]> Plans = new();

    public static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        var plans = PlanFor(copy.GetType());
        for (int i = 0; i < plans.Length; i++)
        {
            var p = plans[i];
            var value = p.Field.GetValue(copy);
            if (value is null) continue;
            switch (p.Kind)
            {
                case Kind.Reference:
                    if (value is EngineObject eo && map.TryGetValue(eo, out var mapped)) p.Field.SetValue(copy, mapped);
                    break;
                case Kind.Array:
                    var array = (Array)((Array)value).Clone();
                    if (p.ItemsMayBeEngineObjects && array.Rank == 1)
                        for (int k = 0; k < array.Length; k++)
                            if (array.GetValue(k) is EngineObject item && map.TryGetValue(item, out var m)) array.SetValue(m, k);
                    p.Field.SetValue(copy, array);
                    break;
                case Kind.Stored:
                    p.Field.SetValue(copy, CopyStored(value, map, copy));
                    break;
                case Kind.List:
                    var list = (IList)Activator.CreateInstance(p.Field.FieldType, value)!;
                    if (p.ItemsMayBeEngineObjects)
                        for (int k = 0; k < list.Count; k++)
                            if (list[k] is EngineObject item && map.TryGetValue(item, out var m)) list[k] = m;
                    p.Field.SetValue(copy, list);
                    break;
            }
        }
    }

    private static Plan[] PlanFor(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var cached)) return cached;
            var plans = new List<Plan>();
            // Fields of the component's own classes; the engine's bases reset their state themselves.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                    if (TemplateReferences.IsStoredForm(ft))
                        plans.Add(new Plan(f, Kind.Stored, true));
                    else if (ft.IsArray)
                        plans.Add(new Plan(f, Kind.Array, MayHoldEngineObject(ft.GetElementType()!)));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                        plans.Add(new Plan(f, Kind.List, MayHoldEngineObject(ft.GetGenericArguments()[0])));
                    else if (MayHoldEngineObject(ft))
                        plans.Add(new Plan(f, Kind.Reference, true));
                }
            }
            var result = plans.ToArray();
            Plans[type] = result;
            return result;
        }
    }

    /// <summary>
    /// A copy of an object that keeps a stored form: the source writes its stored form, a new object gets that
    /// form (values, texts, arrays and lists copied, references into the copied tree remapped; other objects it
    /// holds are run-time state and stay as its constructor made them) and rebuilds itself from it.
    /// </summary>
    private static object CopyStored(object source, Dictionary<EngineObject, EngineObject> map, Component owner)
    {
        var type = source.GetType();
        if (source is ISerializationCallbacks before) Run(before, true, owner);
        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t.Assembly != typeof(object).Assembly; t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                var value = f.GetValue(source);
                switch (value)
                {
                    case null: break;
                    case Array a:
                        var array = (Array)a.Clone();
                        if (array.Rank == 1 && MayHoldEngineObject(array.GetType().GetElementType()!))
                            for (int k = 0; k < array.Length; k++)
                                if (array.GetValue(k) is EngineObject item && map.TryGetValue(item, out var m)) array.SetValue(m, k);
                        value = array;
                        break;
                    case EngineObject eo:
                        if (map.TryGetValue(eo, out var mapped)) value = mapped;
                        break;
                    case IList list when f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>):
                        var items = (IList)Activator.CreateInstance(f.FieldType, list)!;
                        for (int k = 0; k < items.Count; k++)
                            if (items[k] is EngineObject item && map.TryGetValue(item, out var m)) items[k] = m;
                        value = items;
                        break;
                    default:
                        if (TemplateReferences.IsStoredForm(f.FieldType)) value = CopyStored(value, map, owner);
                        else if (!f.FieldType.IsValueType && value is not string) continue; // run-time state: the new object keeps its own
                        break;
                }
                f.SetValue(copy, value);
            }
        }
        if (copy is ISerializationCallbacks after) Run(after, false, owner);
        return copy;
    }

    /// <summary>One of the stored-form callbacks; a failure is logged and the copy goes on.</summary>
    public static void Run(ISerializationCallbacks target, bool beforeSave, Component owner)
    {
        try
        {
            if (beforeSave) target.OnBeforeSerialize();
            else target.OnAfterDeserialize();
        }
        catch (Exception e)
        {
            EngineLog.Error($"{target.GetType().Name} on '{owner.Name}' {(beforeSave ? "OnBeforeSerialize" : "OnAfterDeserialize")}: {e.Message}");
        }
    }

    private static bool MayHoldEngineObject(Type t) =>
        !t.IsValueType && (t.IsAssignableFrom(typeof(EngineObject)) || typeof(EngineObject).IsAssignableFrom(t) || t.IsInterface);
}
