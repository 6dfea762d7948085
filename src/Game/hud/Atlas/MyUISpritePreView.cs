using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>Names a HUD sprite for previews in the authoring tools.</summary>
public class MyUISpritePreView : Component
{
    public string spritename = string.Empty;

    public string name
    {
        get => spritename;
        set => spritename = value ?? string.Empty;
    }

    public bool isValid => !string.IsNullOrEmpty(spritename);
}
