using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>The clips of a sprite figure: per clip a loop flag and one sprite list per direction group.</summary>
public sealed class SpriteAnimData : Asset
{
    public SpriteAnimData(string name = "SpriteAnimData") : base(name) { }

    public string key = "null";
    public SpriteAnimInfo spriteAnimInfo = new();

    public sealed class SpriteAnimInfo
    {
        public SpriteAnimClipInfo[] spriteAnimClips = Array.Empty<SpriteAnimClipInfo>();
        public Material? mat_atk;
        public Material? mat_def;
    }

    public sealed class SpriteAnimClipInfo
    {
        public string name = string.Empty;
        public bool loop;
        public int fps;
        public SoldierDirection[] soldierDirection = Array.Empty<SoldierDirection>();
    }

    public sealed class SoldierDirection
    {
        public UISprite?[] spriteList = Array.Empty<UISprite?>();
    }
}
