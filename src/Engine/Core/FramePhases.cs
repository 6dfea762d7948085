using System.Reflection;

namespace Engine;

/// <summary>The per-frame callbacks a component type overrides, found once per type.</summary>
[Flags]
internal enum FramePhases : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

internal static class FramePhaseTable
{
    private static readonly Dictionary<Type, FramePhases> ByType = new();
    private static readonly Lock Gate = new();

    public static FramePhases Of(Type type)
    {
        lock (Gate)
        {
            if (ByType.TryGetValue(type, out var known)) return known;
            var phases = FramePhases.None;
            if (Overrides(type, nameof(Component.OnFixedUpdate))) phases |= FramePhases.FixedUpdate;
            if (Overrides(type, nameof(Component.OnUpdate))) phases |= FramePhases.Update;
            if (Overrides(type, nameof(Component.OnLateUpdate))) phases |= FramePhases.LateUpdate;
            ByType[type] = phases;
            return phases;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = type.GetMethod(name, flags, Type.EmptyTypes);
        // Unknown shape: keep the type in the phase rather than skip a callback it may have.
        return m is null || m.DeclaringType != typeof(Component);
    }
}
