using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Makes a scene object pickable: a pick on its collider (or a child's) reports this type and id.</summary>
[LuaExport]
public class SceneStaticObject : Component
{
    public int m_id;
    public int m_type;

    /// <summary>Stores both only for a new id: a call with the stored id changes nothing, not even the type.</summary>
    public virtual void Init(int type, int id)
    {
        if (id == m_id) return;
        m_id = id;
        m_type = type;
    }

    public int GetObjType() => m_type;

    public int GetObjId() => m_id;
}
