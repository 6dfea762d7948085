using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>Where the host's routines run: on the entry object, or, without one, on an object of their own kept across loads.</summary>
internal static class EntryRoutines
{
    /// <summary>Adds the routine; <paramref name="ownHost"/> tells whether its object is its own (to destroy with it).</summary>
    public static T Add<T>(string hostName, out bool ownHost) where T : Component, new()
    {
        if (GameMain.HasInstance)
        {
            ownHost = false;
            return GameMain.Instance.SceneObject.AddComponent<T>();
        }
        var host = new SceneObject(hostName);
        EngineObject.KeepAcrossLoads(host);
        ownHost = true;
        return host.AddComponent<T>();
    }

    /// <summary>Ends a routine: its own object goes with it, the entry object stays.</summary>
    public static void End(Component routine, bool ownHost)
    {
        if (ownHost) EngineObject.Destroy(routine.SceneObject);
        else EngineObject.Destroy(routine);
    }
}
