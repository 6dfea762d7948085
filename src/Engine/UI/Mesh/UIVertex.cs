using System.Numerics;

namespace Engine;

/// <summary>
/// One vertex of a UI mesh: a position in the graphic's own rectangle space (y up, the pivot at 0), an 8-bit
/// colour and a texture coordinate (u, v with v up; the third and fourth components are free for effects).
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector4 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector4 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    public static UIVertex simpleVert => new(Vector3.Zero, Color32.White, Vector4.Zero);
}
