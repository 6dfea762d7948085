/*
 * Holds the plain data that SpriteRenderFrame indexes by clip name, then direction group, then
 * frame.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>The clips of a sprite figure: per clip a loop flag and one sprite list per direction group.</summary>
[LuaExport]
public sealed class SpriteAnimData : Asset
{
    public SpriteAnimData(string name = "SpriteAnimData") : base(name) { }

    public string key = "null";
    public SpriteAnimInfo spriteAnimInfo = new();

    [LuaExport(Name = "SpriteAnimInfo")]
    public sealed class SpriteAnimInfo
    {
        public SpriteAnimClipInfo[] spriteAnimClips = Array.Empty<SpriteAnimClipInfo>();
        public Material? mat_atk;
        public Material? mat_def;
    }

    [LuaExport(Name = "SpriteAnimClipInfo")]
    public sealed class SpriteAnimClipInfo
    {
        public string name = string.Empty;
        public bool loop;
        /// <summary>
        /// Copied into the clip table's length by MotionSpriteRender; SpriteRenderFrame times its
        /// frames by motionRate instead.
        /// </summary>
        public int fps;
        /// <summary>
        /// Indexed by the group from MotionSpriteDirect, 0 to 4; with fewer entries
        /// SpriteRenderFrame wraps the group around.
        /// </summary>
        public SoldierDirection[] soldierDirection = Array.Empty<SoldierDirection>();
    }

    [LuaExport(Name = "SoldierDirection")]
    public sealed class SoldierDirection
    {
        public UISprite?[] spriteList = Array.Empty<UISprite?>();
    }
}
