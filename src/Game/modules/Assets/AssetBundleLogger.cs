/*
 * Writes formatted bundle messages to the engine log and keeps optional load and unload counts per
 * bundle, each gated by a static switch in AssetBundleConfig that is read at every call. The log
 * methods test their switch before they call Format, so no text is built while logging is off.
 * Counting goes through one lazily made AssetBundleAnalysis, whose CountLoad and CountUnload share
 * a table of records keyed by bundle name. A record outlives its bundle and goes only when
 * StartAssetBundleLoadAnalyse empties the table.
 */
using System.Globalization;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>Bundle lines on the engine's debug log, written only while <see cref="AssetBundleConfig.AssetbundleLogger"/> is on.</summary>
public static class AssetBundleLogger
{
    public static void Log(string format, params object?[] args)
    {
        if (AssetBundleConfig.AssetbundleLogger) EngineLog.Info(Format(format, args));
    }

    public static void LogWar(string format, params object?[] args)
    {
        if (AssetBundleConfig.AssetbundleLogger) EngineLog.Warning(Format(format, args));
    }

    public static void LogErr(string format, params object?[] args)
    {
        if (AssetBundleConfig.AssetbundleLogger) EngineLog.Error(Format(format, args));
    }

    /// <summary>
    /// Without arguments the text is returned untouched, so braces in it are not parsed as format
    /// slots.
    /// </summary>
    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
}

/// <summary>One bundle's load and unload counts.</summary>
public sealed class AssetBundleAnalysisLoadInfo
{
    public string AssetBundleName = string.Empty;
    public int LoadTimes;
    public int UnloadTimes;
    public string FirstLoadTime = string.Empty;
    public string LastUnloadTime = string.Empty;
}

/// <summary>Optional per-bundle load and unload counting, active only while <see cref="AssetBundleConfig.AssetbundleAnalysisSwitch"/> is on.</summary>
public sealed class AssetBundleAnalysis
{
    private static AssetBundleAnalysis? _instance;

    private readonly Dictionary<string, AssetBundleAnalysisLoadInfo> _records = new(StringComparer.Ordinal);

    public static AssetBundleAnalysis Instance => _instance ??= new AssetBundleAnalysis();

    public IReadOnlyDictionary<string, AssetBundleAnalysisLoadInfo> Records => _records;

    public void StartAssetBundleLoadAnalyse() => _records.Clear();

    public void CountLoad(string assetBundleName)
    {
        if (!AssetBundleConfig.AssetbundleAnalysisSwitch || string.IsNullOrEmpty(assetBundleName)) return;
        if (_records.TryGetValue(assetBundleName, out var record))
        {
            record.LoadTimes++;
            return;
        }
        _records[assetBundleName] = new AssetBundleAnalysisLoadInfo
        {
            AssetBundleName = assetBundleName,
            LoadTimes = 1,
            UnloadTimes = 0,
            FirstLoadTime = Now(),
        };
    }

    public void CountUnload(string assetBundleName)
    {
        if (!AssetBundleConfig.AssetbundleAnalysisSwitch || string.IsNullOrEmpty(assetBundleName)) return;
        // A bundle loaded before counting began has no record here; CountLoad makes one, so its
        // first unload reads as one load and one unload.
        if (!_records.ContainsKey(assetBundleName)) CountLoad(assetBundleName);
        var record = _records[assetBundleName];
        record.UnloadTimes++;
        record.LastUnloadTime = Now();
    }

    private static string Now()
    {
        var t = DateTime.Now;
        // The parts are local time and not padded: five past nine and three seconds gives 9:5:3.
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", t.Hour, t.Minute, t.Second);
    }
}
