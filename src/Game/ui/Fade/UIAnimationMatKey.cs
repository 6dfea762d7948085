/*
 * Lets four fields drive shader floats on one image: OnStart swaps in a cloned material and
 * OnUpdate copies the fields into it.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Feeds four animated values into a private copy of its image's material every frame.</summary>
[LuaExport]
public class UIAnimationMatKey : Component
{
    public UIMaterial? material;
    public float aniA;
    public float aniB;
    public float aniC;
    public float aniD;
    public UIMaterial? cloneMt;

    protected override void OnStart()
    {
        var image = SceneObject.GetComponent<UIImage>();
        if (image is null) return;
        material = image.MaterialForRendering;
        // Cloned so that the writes below do not reach other users of this material.
        cloneMt = material.Clone();
        image.Material = cloneMt;
    }

    protected override void OnUpdate()
    {
        // Still null when the object had no image at start.
        if (cloneMt is null) return;
        cloneMt.SetFloat("_ani_alpha", aniA);
        cloneMt.SetFloat("_ani_power", aniB);
        cloneMt.SetFloat("_ani_edge", aniC);
        cloneMt.SetFloat("_ani_range", aniD);
    }
}
