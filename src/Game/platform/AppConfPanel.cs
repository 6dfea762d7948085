using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>The launch board (maintenance, forced update, login notice) under the "YoskUI" layer.</summary>
public class AppConfPanel : Component
{
    public static AppConfPanel? instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
