using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a sprite as a quad in the object's XY plane, centred, one world unit per "pixels per unit" pixels,
/// tinted by <see cref="Color"/> and mirrored by the flips. Without a material of its own it uses the
/// built-in transparent shader.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? _defaultMaterial;
    private Mesh _quad = new("sprite quad");
    private PropertyBlock _spriteValues = new();
    private Vector3[] _corners = new Vector3[4];
    private Vector2[] _uvs = new Vector2[4];
    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    private UISprite? _sprite;
    private bool _flipX, _flipY;
    private Vector4 _color = Vector4.One;
    private bool _dirty = true;

    public UISprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; _dirty = true; }
    }

    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; _dirty = true; }
    }

    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; _dirty = true; }
    }

    public Vector4 Color
    {
        get => _color;
        set { _color = value; _dirty = true; }
    }

    internal override bool CanDraw => _sprite is not null && !_sprite.IsDestroyed && !_sprite.Texture.IsDestroyed;

    internal override Material? FallbackMaterial => DefaultMaterial;

    internal static Material DefaultMaterial =>
        _defaultMaterial ??= new Material(BuiltinShaders.Get(BuiltinShaders.Transparent)!, "Sprites-Default");

    /// <summary>The quad (rebuilt after a change) and the per-draw values of texture and tint.</summary>
    internal Mesh Quad
    {
        get
        {
            if (_dirty) Rebuild();
            return _quad;
        }
    }

    internal PropertyBlock SpriteValues
    {
        get
        {
            if (_dirty) Rebuild();
            return _spriteValues;
        }
    }

    public override Bounds Bounds => Quad.Bounds.Transformed(Transform.LocalToWorldMatrix);

    private void Rebuild()
    {
        _dirty = false;
        var s = _sprite;
        if (s is null) return;
        float w = s.Rect.Width / s.PixelsPerUnit * 0.5f, h = s.Rect.Height / s.PixelsPerUnit * 0.5f;
        // Clockwise from the bottom left, seen from the front (looking along +Z).
        _corners[0] = new Vector3(-w, -h, 0);
        _corners[1] = new Vector3(-w, h, 0);
        _corners[2] = new Vector3(w, h, 0);
        _corners[3] = new Vector3(w, -h, 0);
        float tw = s.Texture.Width, th = s.Texture.Height;
        float u0 = s.Rect.X / tw, u1 = s.Rect.XMax / tw;
        float vTop = s.Rect.Y / th, vBottom = s.Rect.YMax / th; // texture rows run from the top
        if (_flipX) (u0, u1) = (u1, u0);
        if (_flipY) (vTop, vBottom) = (vBottom, vTop);
        _uvs[0] = new Vector2(u0, vBottom);
        _uvs[1] = new Vector2(u0, vTop);
        _uvs[2] = new Vector2(u1, vTop);
        _uvs[3] = new Vector2(u1, vBottom);
        _quad.SetVertices(_corners);
        _quad.SetUVs(_uvs);
        _quad.SetTriangles(QuadIndices);
        _spriteValues.SetTexture(Shader.MainTexId, s.Texture);
        _spriteValues.SetColor(Shader.ColorId, _color);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _quad = new Mesh("sprite quad");
        _spriteValues = new PropertyBlock();
        _dirty = true;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _quad.Gpu.Release();
    }
}
