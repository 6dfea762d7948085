namespace Duvenor.Runtime.Presentation;

/// <summary>The display-state bits a model's shaders read as "_attribData".</summary>
[Flags]
public enum EModelAniState
{
    Loop = 1,
    B2Red = 2,
    White = 4,
    Ice = 8,
    Shadow = 16,
    Scale = 32,
    Outline = 256,
}
