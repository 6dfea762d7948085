using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>Sprites and textures by logical name, loaded once, counted per holder and per bundle.</summary>
[LuaExport]
public interface ISpriteService
{
    /// <summary>The placeholder sprite, or null before it is loaded.</summary>
    UISprite? DefaultSprite { get; }

    /// <summary>The placeholder texture, or null before it is loaded.</summary>
    Texture2D? DefaultTexture { get; }

    /// <summary>Counts one more holder and calls back with the sprite (null when it cannot be served).</summary>
    void LoadSprite(string name, bool bAsync, Action<string, UISprite?>? callBack);

    /// <summary>Counts one holder less; withdraws the callback while the load still runs.</summary>
    void ReleaseSprite(string name, Action<string, UISprite?>? callBack);

    void LoadTexture(string name, bool bAsync, Action<string, Texture2D?>? callBack);

    void ReleaseTexture(string name, Action<string, Texture2D?>? callBack);
}
