/*
 * Carries one tier's settings as plain data that GraphicQualitySetting loads by tier name and
 * reads through its own properties. The initial values match the fallbacks those properties give
 * when no configuration is loaded, so a change to one belongs in the other.
 */
using Duvenor.Runtime.Core;

namespace Duvenor.Runtime.Shell;

/// <summary>One tier's limits and switches (the data assets "Quality_Low", "Quality_Middle", "Quality_High").</summary>
public sealed class GraphicQualityConfig
{
    public E_QualityLevel QualityLevel { get; set; }
    public E_ParticleLevel ParticleEffectLevel { get; set; } = E_ParticleLevel.Low;
    public int ParticleEffectMaxCount { get; set; } = 100;
    public int TroopMaxCount { get; set; } = 100;
    public bool TroopAction { get; set; }
    public int MarchLineMaxCount { get; set; } = 100;
    /// <summary>
    /// Any one of the three shadow switches is enough for Init to turn on main-light shadow
    /// support.
    /// </summary>
    public bool BuildingShadow { get; set; }
    public bool MountainShadow { get; set; }
    public bool InstancesShadow { get; set; }
    /// <summary>Main-light shadow-map resolution in texels.</summary>
    public int ShadowLevel { get; set; } = 512;
    public bool UseMapDecal { get; set; }
    public bool EnableFog { get; set; }
    public bool UseBloom { get; set; }
    public bool UseVignette { get; set; }
    public bool UseColorAdjustments { get; set; }
    public bool UseShadowsMidtonesHighlights { get; set; }
    public bool ShowSceneWeather { get; set; }
}
