using System.Reflection;
using Engine;
using Game.Tests.Core;
using Vendors;

namespace Game.Tests;

/// <summary>The lower layers must not reach up: core, services and modules know nothing of the shell; the stand-ins
/// know nothing of the engine.</summary>
public sealed class LayeringTests
{
    private static readonly Assembly GameAssembly = typeof(Duvenor.Runtime.Core.LuaExportAttribute).Assembly;

    [Fact]
    public void The_stand_ins_do_not_reference_the_engine()
    {
        // The C# compiler records only references that the code uses, so this looks at real use
        // and not at project settings.
        var names = typeof(VendorLog).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain("Engine", names);
    }

    [Theory]
    [InlineData("Duvenor.Runtime.Core")]
    [InlineData("Duvenor.Runtime.Services")]
    [InlineData("Duvenor.Runtime.Modules")]
    public void Lower_layers_do_not_use_shell_types(string layer)
    {
        // Collects the offending pairs instead of stopping at the first, so a failure lists them
        // together.
        var upward = new List<string>();
        foreach (var type in GameAssembly.GetTypes())
        {
            // The match is exact: a namespace nested below one of these layers needs a row of its
            // own.
            if (type.Namespace != layer) continue;
            foreach (var used in UsedTypes(type))
                if (used.Namespace is { } ns && ns.StartsWith("Duvenor.Runtime.Shell", StringComparison.Ordinal))
                    upward.Add(type.Name + " -> " + used.FullName);
        }
        Assert.Empty(upward);
    }

    [Fact]
    public void Stand_in_log_lines_reach_the_engine_log_with_their_level()
    {
        // Makes sure the game assembly's module initializer has run, whatever tests came before;
        // if it already ran, this does nothing.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(GameAssembly.ManifestModule.ModuleHandle);
        using var log = new EngineLogCapture();
        VendorLog.Warning("stand-in warning for the layering test");
        VendorLog.Error("stand-in error for the layering test");
        Assert.Contains((LogChannel.Warning, "stand-in warning for the layering test"), log.Lines);
        Assert.Contains((LogChannel.Error, "stand-in error for the layering test"), log.Lines);
    }

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        // DeclaredOnly leaves inherited members out, so a dependency is reported at the type that
        // declares it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var a in type.GetCustomAttributesData()) yield return a.AttributeType;
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(all))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
    }
}
