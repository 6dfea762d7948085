using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// Hands the engine's trigger contacts of its object to the scripts: the other collider when a contact begins and
/// when it ends. The scripts set the two handler lists directly.
/// </summary>
[LuaExport]
public class CollisionListener : Component
{
    public Action<Collider>? TriggerEnter2DEvent;
    public Action<Collider>? TriggerExit2DEvent;

    protected override void OnTriggerEnter(Collider other) => TriggerEnter2DEvent?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => TriggerExit2DEvent?.Invoke(other);
}
