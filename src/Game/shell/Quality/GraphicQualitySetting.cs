/*
 * Chooses the quality tier, loads the matching data asset and keeps both in static state that the
 * read-only properties expose. Start runs the sequence: create the loader, read the stored tier or
 * rate the device, then let Init load the configuration and write the pipeline's shadow fields. If
 * the processor is not recognised, the frame-rate test is armed; PerformanceTest then spawns it,
 * and ChangeGraphicQuality turns a score into a tier, stores it and runs Init again. Reads without
 * a configuration give fixed defaults.
 */
using System.Reflection;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// The quality tier (Low, Middle, High): picked at start from the stored preference, else from the known-processor
/// table, else Low with the frame-rate test armed; its configuration gives the limits and switches the rest of the
/// game reads and the shadow settings written into the render pipeline.
/// </summary>
[LuaExport]
public static class GraphicQualitySetting
{
    public const string GRAPHIC_QUALITY = "GraphicQualitySetting";
    public const string DevicesInfoName = "DevicesInfo";
    public const string PerformanceCheckName = "PerformanceCheck";
    public const string ConfigPrefix = "Quality_";

    private static FieldInfo? _shadowResolutionField, _shadowSupportedField;
    /// <summary>
    /// Every load goes through this loader; while it is null, LoadData answers null and
    /// PerformanceTest does nothing.
    /// </summary>
    private static ResourceLoader? _loader;
    private static PerformanceCheck? _performanceCheck;
    private static bool checkPerformance;
    /// <summary>
    /// Filled only by CheckDevicePerformance, so after a start with a stored tier it stays null and
    /// ChangeGraphicQuality ignores scores.
    /// </summary>
    private static DeviceScoreConfig? deviceConfig;

    /// <summary>Where the processor name comes from; the desktop has none to report.</summary>
    public static Func<string?> CpuSource { get; set; } = static () => string.Empty;

    public static E_QualityLevel CurrentQuality { get; private set; } = E_QualityLevel.High;
    public static GraphicQualityConfig? CurrentConfig { get; private set; }
    public static bool CheckPerformance => checkPerformance;
    public static PerformanceCheck? RunningTest => _performanceCheck;

    public static int buildLayer => Layers.NameToLayer("Building");
    public static int mountainLayer => Layers.NameToLayer("Mountain");
    public static int treeLayer => Layers.NameToLayer("Tree");

    public static void Start()
    {
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = ResourceLoader.Create();
        // MaxCount serves as the "nothing stored" default, and only that value leads to the device
        // check. The loader must already exist here, because the check loads the processor table
        // through it.
        CurrentQuality = (E_QualityLevel)UserDataManager.GetInt(GRAPHIC_QUALITY, (int)E_QualityLevel.MaxCount);
        if (CurrentQuality == E_QualityLevel.MaxCount) CheckDevicePerformance();
        Init();
        Log.Info("[Quality] tier {0} ({1}), frame-rate test {2}", CurrentQuality, CurrentConfig is null ? "default values" : ConfigPrefix + CurrentQuality,
            checkPerformance ? "armed" : "not needed");
    }

    public static void CheckDevicePerformance()
    {
        deviceConfig = LoadData<DeviceScoreConfig>(DevicesInfoName);
        if (deviceConfig is not null)
        {
            // GetCPU can return a raw name with blanks when no marker matches, so "Foo 12" becomes
            // "Foo12" here. The length test matters because Contains with an empty string is true
            // and would pick the first entry.
            var cpu = string.Concat((GetCPU() ?? string.Empty).Where(c => !char.IsWhiteSpace(c)));
            // The table's CodeName must contain the device's name, not the reverse:
            // "SDM845/SDM850" matches a device "SDM845". The comparison is case-sensitive and the
            // first match wins, so table order decides between overlapping entries.
            if (cpu.Length > 0)
                foreach (var d in deviceConfig.AndroidDevices)
                    if (d.CodeName is not null && d.CodeName.Contains(cpu, StringComparison.Ordinal))
                    {
                        CurrentQuality = (E_QualityLevel)d.Level;
                        break;
                    }
        }
        // Still MaxCount means no table, no processor name or no match.
        if (CurrentQuality == E_QualityLevel.MaxCount)
        {
            CurrentQuality = E_QualityLevel.Low;
            checkPerformance = true;
        }
        // Stores the result of a table match and of the Low fallback alike, so the next start
        // reads it instead of rating the device again.
        SetGraphicQuality((int)CurrentQuality);
    }

    public static void Init()
    {
        LoadConfig();
        var config = CurrentConfig;
        var asset = RenderPipeline.Current;
        if (config is null || asset is null) return;
        // The pipeline settings are reached through private fields by name. GetField gives null if
        // a name does not exist, and the write below is then skipped silently, so a renamed field
        // shows up only as shadow settings that stop changing.
        _shadowResolutionField ??= typeof(RenderPipelineSettings).GetField("_mainLightShadowmapResolution", BindingFlags.Instance | BindingFlags.NonPublic);
        _shadowSupportedField ??= typeof(RenderPipelineSettings).GetField("_mainLightShadowsSupported", BindingFlags.Instance | BindingFlags.NonPublic);
        _shadowResolutionField?.SetValue(asset, config.ShadowLevel);
        _shadowSupportedField?.SetValue(asset, config.BuildingShadow || config.MountainShadow || config.InstancesShadow);
    }

    private static void LoadConfig()
    {
        // A value above 2 has no configuration to load, so the one already in use stays.
        if ((int)CurrentQuality > 2) return;
        // Cleared before loading, so a failed load leaves the defaults in force rather than the
        // previous tier's values.
        CurrentConfig = null;
        CurrentConfig = LoadData<GraphicQualityConfig>(ConfigPrefix + CurrentQuality);
    }

    // Data assets hold the JSON form; anything else, or JSON that does not read, counts as missing.
    private static T? LoadData<T>(string name) where T : class
    {
        // The callback fills this local, so the load has to be synchronous: with a later callback
        // the method would already have returned null.
        T? result = null;
        _loader?.LoadAsset(name, asset =>
        {
            if (asset is not DataAsset data) return;
            try { result = data.Read<T>(); }
            catch (System.Text.Json.JsonException) { result = null; }
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
        return result;
    }

    public static void Destroy()
    {
        CurrentConfig = null;
        if (_loader is not null) ResourceLoader.Destroy(_loader);
        _loader = null;
    }

    public static E_QualityLevel QualityLevel => CurrentQuality;

    /// <summary>Runs with the given tier's values (tests and tools; the game reads its tier in <see cref="Init"/>).</summary>
    internal static void UseConfig(GraphicQualityConfig? config) => CurrentConfig = config;

    /// <summary>Stores the tier for the next start (0 to 2 only); the running tier stays.</summary>
    public static void SetGraphicQuality(int lv)
    {
        if (lv < 0 || lv > 2) return;
        UserDataManager.SetInt(GRAPHIC_QUALITY, lv);
    }

    /// <summary>
    /// From here on, each property falls back to a fixed value without a configuration, so callers
    /// need no null check and may read before Start or after Destroy.
    /// </summary>
    public static int ShadowLevel => CurrentConfig?.ShadowLevel ?? 512;
    public static E_ParticleLevel ParticleLevel => CurrentConfig?.ParticleEffectLevel ?? E_ParticleLevel.Low;
    public static int ParticleMaxCount => CurrentConfig?.ParticleEffectMaxCount ?? 100;
    public static int TroopMaxCount => CurrentConfig?.TroopMaxCount ?? 100;
    public static int MarchLineMaxCount => CurrentConfig?.MarchLineMaxCount ?? 100;
    public static bool TroopAction => CurrentConfig?.TroopAction ?? false;
    public static bool BuildingShadow => CurrentConfig?.BuildingShadow ?? false;
    public static bool MountainShadow => CurrentConfig?.MountainShadow ?? false;
    public static bool InstancesShadow => CurrentConfig?.InstancesShadow ?? false;
    public static bool EnableFog => CurrentConfig?.EnableFog ?? false;
    public static bool UseBloom => CurrentConfig?.UseBloom ?? false;
    public static bool UseVignette => CurrentConfig?.UseVignette ?? false;
    public static bool UseColorAdjustments => CurrentConfig?.UseColorAdjustments ?? false;
    public static bool UseShadowsMidtonesHighlights => CurrentConfig?.UseShadowsMidtonesHighlights ?? false;
    public static bool UseMapDecal => CurrentConfig?.UseMapDecal ?? false;
    public static bool ShowSceneWeather => CurrentConfig?.ShowSceneWeather ?? false;

    /// <summary>Applies the tier's shadow switch to a building or mountain once (the pool tag remembers it).</summary>
    public static void SetItemShadow(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        bool building = go!.Layer == buildLayer, mountain = go.Layer == mountainLayer;
        if (!building && !mountain) return;
        var tag = go.GetComponent<AssetItem>();
        // An object already flagged keeps its shadow state even if the tier changes later; one
        // without an AssetItem is processed on every call.
        if (tag is not null && tag.shadowFlag) return;
        bool cast = building ? BuildingShadow : MountainShadow;
        var renderers = new List<Renderer>();
        go.GetComponentsInChildren(renderers, true);
        foreach (var r in renderers)
        {
            r.ShadowCastingMode = cast ? ShadowCasting.On : ShadowCasting.Off;
            // Only buildings go on to the material keyword. It is set on the shared material, so
            // other renderers using that material change with it.
            if (!building || r.SharedMaterial is not { } m) continue;
            if (cast) m.EnableKeyword("_LIGHT_ON");
            else m.DisableKeyword("_LIGHT_ON");
        }
        // The child "Shadow" is active exactly when the building casts no real shadow, so the two
        // never show together.
        if (building && go.Transform.Find("Shadow") is { } shadow) shadow.SceneObject.CustomSetActive(!cast);
        if (tag is not null) tag.shadowFlag = true;
    }

    /// <summary>The device's processor name ("" when it cannot be read).</summary>
    public static string GetCPU()
    {
        string? raw;
        // A source that throws counts as no name, which leads CheckDevicePerformance to the Low
        // tier and the test.
        try { raw = CpuSource(); }
        catch (Exception) { return string.Empty; }
        if (string.IsNullOrEmpty(raw)) return string.Empty;
        // The first parser that finds a marker decides; with none, the raw text is returned in its
        // own letter case, while parsed names are upper case.
        return ParseQualcommCpuName(raw) ?? ParseMTKCpuName(raw) ?? ParseKirinCpuName(raw) ?? raw;
    }

    public static string? ParseQualcommCpuName(string text) => ParseMarkers(text, "MSM", "SDM", "APQ");
    public static string? ParseMTKCpuName(string text) => ParseMarkers(text, "MT", "HELIO", "天玑");
    public static string? ParseKirinCpuName(string text) => ParseMarkers(text, "HI", "K3V2", "KIRIN");

    // Each later marker that is found replaces the earlier result; the name runs to the first blank.
    private static string? ParseMarkers(string text, params string[] markers)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var upper = text.ToUpperInvariant();
        string? result = null;
        foreach (var marker in markers)
        {
            // For "Hisilicon Kirin970", "HI" first gives "HISILICON", then "KIRIN" replaces it
            // with "KIRIN970". Marker order therefore matters: the more specific ones belong
            // later.
            int at = upper.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            int end = upper.IndexOf(' ', at);
            result = end < 0 ? upper[at..] : upper[at..end];
        }
        return result;
    }

    /// <summary>Re-rates the device from a frame-rate score (only with the device table loaded).</summary>
    public static void ChangeGraphicQuality(float score)
    {
        if (deviceConfig is null) return;
        // Both lines are inclusive. With lines at 50 and 30, a score of 50 gives High, 30 gives
        // Middle and 29.9 gives Low.
        var tier = score >= deviceConfig.HighScoreLine ? E_QualityLevel.High
            : score >= deviceConfig.MiddleScoreLine ? E_QualityLevel.Middle : E_QualityLevel.Low;
        if (tier == CurrentQuality) return;
        // Has to be set before Init, which builds the asset name from it. SetGraphicQuality alone
        // only stores the tier.
        CurrentQuality = tier;
        SetGraphicQuality((int)tier);
        Init();
        Log.Info("[Quality] the frame-rate test ({0:F1} fps) re-rates the device: tier {1}", score, tier);
    }

    public static void PerformanceTest()
    {
        if (!checkPerformance || _loader is null) return;
        _loader.LoadAsset(PerformanceCheckName, asset =>
        {
            // The asset is a template: the running test is the component on a fresh instance, and
            // it stays null if the template has none.
            if (asset is SceneObject template && EngineObject.IsAlive(template))
                _performanceCheck = EngineObject.Instantiate(template).GetComponent<PerformanceCheck>();
        }, ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
    }

    public static void StopPerformanceTest()
    {
        if (EngineObject.IsAlive(_performanceCheck)) _performanceCheck!.StopTest();
    }

    /// <summary>Forgets everything (tests and the return to login start from scratch).</summary>
    public static void Reset()
    {
        // The cached reflection fields and CpuSource survive a reset, since neither depends on the
        // chosen tier.
        Destroy();
        CurrentQuality = E_QualityLevel.High;
        checkPerformance = false;
        deviceConfig = null;
        _performanceCheck = null;
    }
}
