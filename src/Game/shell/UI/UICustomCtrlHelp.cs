using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>Carries three template references set in the scene; it has no behaviour of its own.</summary>
public class UICustomCtrlHelp : Component
{
    public SceneObject? HeroCardItem;
    public SceneObject? HeroSmallCard;
    public SceneObject? SkillItem;
}
