using System.Reflection;
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Modules;

/// <summary>Fills the fields marked <see cref="AutowiredAttribute"/> of an object from the IoC repository.</summary>
public static class IocHelper
{
    /// <summary>Instance, static, public and non-public fields.</summary>
    public const BindingFlags Flag = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    // One scratch list for every injection, on the main thread. An Init run by the repository during an
    // injection that injects again gets a list of its own instead of emptying the one being walked.
    private static readonly TBetterList<FieldInfo> fieldInfos = new(TBetterListDefine.Size16);
    private static int depth;

    /// <summary>
    /// Each marked field receives the repository's object for its declared type (made and bound when nothing is);
    /// an <see cref="IInjectHandle"/> hears <c>OnInjectDone</c> after each field. A marked interface field that
    /// nothing bound throws, which stops the build that asked for it.
    /// </summary>
    public static void InjectIocContext(object instance)
    {
        if (instance is null) return;
        var list = depth == 0 ? fieldInfos : new TBetterList<FieldInfo>(TBetterListDefine.Size16);
        list.Clear();
        var fields = instance.GetType().GetFields(Flag);
        for (int i = 0; i < fields.Length; i++) list.Add(fields[i]);
        depth++;
        try
        {
            var repository = IoCRepository.Instance;
            for (int i = 0; i < list.Count; i++)
            {
                var field = list[i];
                if (field is null) continue;
                if (AssemblyHelper.GetCustomAttribute<AutowiredAttribute>(field) is null) continue;
                var value = repository.Create(field.FieldType, field.FieldType);
                field.SetValue(field.IsStatic ? null : instance, value);
                if (instance is IInjectHandle handle) handle.OnInjectDone();
            }
        }
        finally
        {
            depth--;
            list.Clear();
        }
    }
}
