using Engine;

namespace Duvenor.Runtime.Core;

/// <summary>Component base whose <see cref="OnInit"/> runs once, at creation or at the first <see cref="Init"/>.</summary>
public abstract class MonoBase : Component
{
    private bool m_Init;

    protected void Init()
    {
        if (m_Init) return;
        m_Init = true;
        OnInit();
    }

    protected virtual void OnInit() { }

    protected sealed override void OnCreate() => Init();
}
