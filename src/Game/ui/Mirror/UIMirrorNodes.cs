/*
 * Concrete mirror nodes that change a text, a scale or a rectangle's placement along one chosen
 * axis. The base class's Mirror calls Init, then OnMirror when the state is new or on the first
 * call. Nodes that need the starting pivot or scale capture it in OnInit, and OnMirror works from
 * those captured values, so switching back and forth does not build up changes. A missing
 * RectTransform makes the placing nodes do nothing.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Flips a text's alignment and pivot: middle-left and pivot x 0 normally, middle-right and 1 mirrored (or upper and lower centre on the vertical axis).</summary>
[LuaExport]
public class UIMirrorText : UIMirror
{
    public RectAxis _axis = RectAxis.Horizontal;
    public UIText? text;
    public Vector2 pivot;

    protected override void OnInit()
    {
        // The base call comes first because it sets cacheTran, which the pivot is read from.
        base.OnInit();
        text = SceneObject.GetComponent<UIText>();
        pivot = cacheTran?.Pivot ?? new Vector2(0.5f, 0.5f);
    }

    protected override void OnMirror(bool mirror)
    {
        float v = mirror ? 1 : 0;
        if (_axis == RectAxis.Horizontal)
        {
            if (text is not null) text.Alignment = mirror ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            // Only the chosen axis changes; the other component keeps the value captured in
            // OnInit.
            pivot.X = v;
        }
        else if (_axis == RectAxis.Vertical)
        {
            if (text is not null) text.Alignment = mirror ? TextAnchor.LowerCenter : TextAnchor.UpperCenter;
            pivot.Y = v;
        }
        if (cacheTran is not null) cacheTran.Pivot = pivot;
    }
}

/// <summary>Flips the local scale along one axis.</summary>
[LuaExport]
public class UIScaleMirror : UIMirror
{
    public RectAxis _axis = RectAxis.Horizontal;
    public Vector3 cacheScale = Vector3.One;
    public Vector3 scale = Vector3.One;

    protected override void OnInit()
    {
        base.OnInit();
        // Whatever scale the object has at this moment counts as the normal layout, so a captured
        // x of 2 gives -2 mirrored and 2 again afterwards.
        cacheScale = scale = Transform.LocalScale;
    }

    protected override void OnMirror(bool mirror)
    {
        if (_axis == RectAxis.Horizontal) scale.X = mirror ? -cacheScale.X : cacheScale.X;
        else if (_axis == RectAxis.Vertical) scale.Y = mirror ? -cacheScale.Y : cacheScale.Y;
        // Writes all three components, so the axes not flipped go back to their captured values
        // even if something else changed them since.
        Transform.LocalScale = scale;
    }
}

/// <summary>Places the rectangle an inset from one parent edge normally and from the opposite edge mirrored.</summary>
[LuaExport]
public class UIRelativeMirror : UIMirror
{
    public RectAxis _axis = RectAxis.Horizontal;
    public float Inset;
    public RectEdge defaultEdge = RectEdge.Left;
    public bool mirrorPivot;
    public Vector2 cachePivot;

    protected override void OnInit()
    {
        base.OnInit();
        cachePivot = cacheTran?.Pivot ?? new Vector2(0.5f, 0.5f);
    }

    protected override void OnMirror(bool mirror)
    {
        var rt = cacheTran;
        if (rt is null) return;
        if (_axis == RectAxis.Horizontal)
        {
            float size = rt.RectSize.X;
            float inset = Inset;
            if (mirrorPivot)
            {
                rt.Pivot = new Vector2(mirror ? 1 - cachePivot.X : cachePivot.X, cachePivot.Y);
                // Used in both layouts, measured from whichever edge is active. With Inset 10,
                // size 100 and a captured pivot of 0.5 it gives -40, which puts the rectangle's
                // middle 10 from the edge.
                inset = Inset - size * (1 - cachePivot.X);
            }
            // Any defaultEdge other than Left counts as Right on this axis.
            var edge = defaultEdge == RectEdge.Left ? (mirror ? RectEdge.Right : RectEdge.Left) : (mirror ? RectEdge.Left : RectEdge.Right);
            rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        }
        else if (_axis == RectAxis.Vertical)
        {
            float size = rt.RectSize.Y;
            // The normal layout gets its pivot back, as on the horizontal axis.
            if (mirrorPivot) rt.Pivot = new Vector2(cachePivot.X, mirror ? 1 - cachePivot.Y : cachePivot.Y);
            // Any defaultEdge other than Top counts as Bottom, including the field's initial Left.
            var edge = defaultEdge == RectEdge.Top ? (mirror ? RectEdge.Bottom : RectEdge.Top) : (mirror ? RectEdge.Top : RectEdge.Bottom);
            rt.SetInsetAndSizeFromParentEdge(edge, Inset, size);
        }
    }
}

/// <summary>Places a corner piece by its middle, insets from two parent edges that swap with the mirror.</summary>
[LuaExport]
public class UIQuarterMirror : UIMirror
{
    public enum MirrorType
    {
        UpperLeft = 0,
        LowerLeft = 1,
    }

    public RectAxis _axis = RectAxis.Horizontal;
    public MirrorType mirrorType = MirrorType.UpperLeft;
    public float insetW;
    public float insetH;

    protected override void OnMirror(bool mirror)
    {
        var rt = cacheTran;
        if (rt is null) return;
        RectEdge first, second;
        bool upper = mirrorType == MirrorType.UpperLeft;
        // An unknown corner leaves the rectangle untouched, as an unknown axis does below.
        if (mirrorType is not (MirrorType.UpperLeft or MirrorType.LowerLeft)) return;
        if (_axis == RectAxis.Horizontal)
        {
            // On this axis the side swaps while top or bottom stays.
            first = mirror ? RectEdge.Right : RectEdge.Left;
            second = upper ? RectEdge.Top : RectEdge.Bottom;
        }
        else if (_axis == RectAxis.Vertical)
        {
            first = RectEdge.Left;
            // The exclusive or swaps the edge when mirrored: UpperLeft goes from Top to Bottom,
            // LowerLeft from Bottom to Top.
            second = upper ^ mirror ? RectEdge.Top : RectEdge.Bottom;
        }
        else return;
        var size = rt.RectSize;
        // Taking off half the size turns an inset for the middle into one for the near side:
        // insetW 50 with width 40 gives 30, so the piece spans 30 to 70.
        rt.SetInsetAndSizeFromParentEdge(first, insetW - size.X / 2, size.X);
        rt.SetInsetAndSizeFromParentEdge(second, insetH - size.Y / 2, size.Y);
    }
}
