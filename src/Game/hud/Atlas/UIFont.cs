using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// A HUD font, the component on the font templates ("HudFont_0", ...). Its glyphs come from the glyph table and
/// texture the bundle builder made (<see cref="mGlyphTable"/>, <see cref="mGlyphTexture"/>), which stand for the
/// dynamic font. A font with a replacement answers the replacement chain's last font's material, dynamic font
/// and size; glyph queries and spacing use its own fields.
/// </summary>
[LuaExport]
public class UIFont : Component
{
    public Material? mMat;
    public UIRect mUVRect = new(0, 0, 1, 1);
    public int mSpacingX;
    public int mSpacingY;
    public UIFont? mReplacement;
    public float mPixelSize = 1f;
    public int mDynamicFontSize = 16;
    public int mDynamicFontStyle;
    public float mDynamicFontOffset;
    public int mPMA = -1;
    public bool mSpriteSet;
    public HUDGlyphInfo mChar;

    /// <summary>The builder's glyph table (see <see cref="HudGlyphFont.Parse"/>).</summary>
    public string mGlyphTable = string.Empty;

    /// <summary>The texture the glyph table points into.</summary>
    public Texture2D? mGlyphTexture;

    /// <summary>The shader of the dynamic font's own material.</summary>
    public string mFontShader = BuiltinShaders.Transparent;

    private HudGlyphFont? _dynamicFont;

    /// <summary>The glyph source; made from the table on first use. Null without a glyph texture.</summary>
    public HudGlyphFont? mDynamicFont
    {
        get
        {
            if (_dynamicFont is not null) return _dynamicFont;
            if (mGlyphTexture is null || mGlyphTexture.IsDestroyed) return null;
            var shader = Shader.Find(mFontShader) ?? Shader.Find(BuiltinShaders.Transparent)!;
            var material = new Material(shader, Name + " glyphs") { MainTexture = mGlyphTexture };
            _dynamicFont = HudGlyphFont.Parse(mGlyphTable, mDynamicFontSize, mGlyphTexture, material);
            return _dynamicFont;
        }
        set => _dynamicFont = value;
    }

    private UIFont Last
    {
        get
        {
            var f = this;
            for (int guard = 0; f.mReplacement is { IsDestroyed: false } next && guard < 16; guard++) f = next;
            return f;
        }
    }

    public Material? material
    {
        get
        {
            var f = Last;
            var dyn = f.mDynamicFont;
            if (f.mMat is { IsDestroyed: false } mat)
            {
                if (dyn is not null && !ReferenceEquals(dyn.Material, mat)) mat.MainTexture = dyn.Material.MainTexture;
                return mat;
            }
            return dyn?.Material;
        }
    }

    public HudGlyphFont? dynamicFont => Last.mDynamicFont;

    public int size => Last.mDynamicFont is not null ? Last.mDynamicFontSize : 0;

    public int GetFontHeight() => size + mSpacingY;

    public void PrepareQueryText(string? text) => mDynamicFont?.RequestCharactersInTexture(text);

    public bool GetCharacterInfo(char ch, out HUDGlyphInfo info)
    {
        info = default;
        var dyn = mDynamicFont;
        return dyn is not null && dyn.TryGetGlyph(ch, out info);
    }

    public int GetCharWidth(char ch)
    {
        var dyn = mDynamicFont;
        if (dyn is null) return 0;
        if (!dyn.HasCharacter(ch)) dyn.RequestCharactersInTexture(ch.ToString());
        return dyn.TryGetGlyph(ch, out var g) ? g.advance : 0;
    }

    protected override void OnDestroyed()
    {
        if (_dynamicFont is not null) DestroyImmediate(_dynamicFont.Material);
        _dynamicFont = null;
        base.OnDestroyed();
    }
}
