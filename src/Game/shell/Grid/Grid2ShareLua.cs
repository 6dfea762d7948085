using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Holds the one shared-array accessor through which the host reads and writes the scripts' grid table. The
/// accessor keeps the table pinned; the table itself stays the script runtime's.
/// </summary>
public sealed class Grid2ShareLua : TSingleton<Grid2ShareLua>
{
    private LuaArrAccess? _table;

    /// <summary>The pinned accessor, or null.</summary>
    public LuaArrAccess? Table => _table;

    /// <summary>Stores the accessor; a later call replaces it, null clears it.</summary>
    public void PinTable(LuaArrAccess? arrAccess) => _table = arrAccess;

    /// <summary>Writes "Print Table {index} Value ：{cell}" to the engine console (nothing without an accessor).</summary>
    public void PrintTable(int index)
    {
        var t = _table;
        if (t is null) return;
        EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Print Table {0} Value ：{1}", index, t.GetInt(index)));
    }

    public void Check() => EngineLog.Info("LuaTestGCSafety is done");

    protected override void OnDispose() => _table = null;
}

/// <summary>What the scripts call to share their grid table with the host (see <see cref="Grid2ShareLua"/>).</summary>
public static class Grid2ShareLuaUtility
{
    public static void PinTable(LuaArrAccess? arrAccess) => Grid2ShareLua.Instance.PinTable(arrAccess);

    public static void PrintTable(int index) => Grid2ShareLua.Instance.PrintTable(index);

    public static void Check() => Grid2ShareLua.Instance.Check();
}
