/*
 * Switches a wall's joint pieces on and off, one by direction or the whole array at once.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The joint pieces of a wall model, indexed by direction.</summary>
[LuaExport]
public class Wall : Component
{
    public enum WallJointDirection
    {
        Right = 0,
        Forward = 1,
    }

    public SceneObject?[] jointGoArr = new SceneObject?[4];

    public void SetJointVisible(WallJointDirection dir, bool isShow)
    {
        int i = (int)dir;
        // An enum can hold a cast value with no name, so the index is checked against the array
        // and ignored when outside.
        if (jointGoArr is null || i < 0 || i >= jointGoArr.Length) return;
        jointGoArr[i].CustomSetActive(isShow);
    }

    public void ResetJoint()
    {
        if (jointGoArr is null) return;
        foreach (var j in jointGoArr) j.CustomSetActive(false);
    }
}
