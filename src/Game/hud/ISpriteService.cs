namespace Duvenor.Runtime.Hud;

/// <summary>Sprites and textures by name, with reference counts.</summary>
public interface ISpriteService
{
    /// <summary>Counts one more user of the sprite (and of its bundle).</summary>
    void AddSpriteRef(string bundleName, string spriteName);

    /// <summary>Counts one user less; a bundle left with none is unloaded by the next memory clean.</summary>
    void ReleaseSpriteRef(string bundleName, string spriteName);
}
