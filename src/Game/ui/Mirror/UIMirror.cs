using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// A node that lays its own rectangle out mirrored (right to left) or normally. It applies a state only when
/// it changes; the first call always applies, even for the normal layout.
/// </summary>
[LuaExport]
public class UIMirror : UINode
{
    public RectTransform? cacheTran;
    public bool isFirst = true;
    public bool mMirror;

    protected override void OnInit()
    {
        base.OnInit();
        cacheTran = SceneObject.RectTransform;
    }

    public virtual void Mirror(bool mirror)
    {
        Init();
        if (!isFirst && mirror == mMirror) return;
        OnMirror(mirror);
        mMirror = mirror;
        isFirst = false;
    }

    protected virtual void OnMirror(bool mirror) { }
}

/// <summary>Mirrors a list of nodes together, in list order.</summary>
[LuaExport]
public class UIMirrorGroup : UINode
{
    public List<UIMirror> groups = new();

    public virtual void Mirror(bool mirror)
    {
        foreach (var node in groups)
            if (EngineObject.IsAlive(node)) node.Mirror(mirror);
    }
}
