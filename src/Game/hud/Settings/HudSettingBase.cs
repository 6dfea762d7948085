using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>A template of the HUD settings bundle; its type says which settings it carries.</summary>
public class HudSettingBase : Component
{
    public HUDSettingType setType;
}
