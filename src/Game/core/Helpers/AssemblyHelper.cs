using System.Reflection;

namespace Duvenor.Runtime.Core;

/// <summary>Reflection over fields and their marks, reusing one field list.</summary>
public static class AssemblyHelper
{
    /// <summary>Instance, static, public and non-public fields.</summary>
    public const BindingFlags Flag = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly TBetterList<FieldInfo> lsFields = new(TBetterListDefine.Size32);

    /// <summary>The fields of the type in the shared list; the next call reuses (and empties) the same list.</summary>
    public static TBetterList<FieldInfo> GetFields(Type? type)
    {
        lsFields.Clear();
        if (type is not null)
        {
            var fields = type.GetFields(Flag);
            for (int i = 0; i < fields.Length; i++) lsFields.Add(fields[i]);
        }
        return lsFields;
    }

    /// <summary>The field's own mark of exactly type T (inherited marks are not searched), or null.</summary>
    public static T? GetCustomAttribute<T>(FieldInfo field) where T : Attribute
    {
        var attributes = field.GetCustomAttributes(typeof(T), false);
        for (int i = 0; i < attributes.Length; i++)
            if (attributes[i].GetType() == typeof(T)) return (T)attributes[i];
        return null;
    }
}
