using Duvenor.Runtime.Core;
using Duvenor.Runtime.Modules;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' switch between resource packs (e.g. a language's pack) through the bound pack module.</summary>
public static partial class LuaHelper
{
    /// <summary>Enables the named pack (and disables the other pack of its type); false when it cannot be enabled.</summary>
    public static bool ChangeResPackByName(string? packName)
    {
        var packs = ResPacks(nameof(ChangeResPackByName));
        if (packs is null) return false;
        if (string.IsNullOrEmpty(packName))
        {
            EngineLog.Error("ChangeResPackByName: no pack name");
            return false;
        }
        return packs.EnableResPack(packName);
    }

    /// <summary>The name of the enabled pack of the type; empty text when none is.</summary>
    public static string GetEnableResPackNameByType(string? packType)
    {
        var packs = ResPacks(nameof(GetEnableResPackNameByType));
        if (packs is null || packType is null) return string.Empty;
        return packs.GetEnableResPackNameByType(packType) ?? string.Empty;
    }

    private static IResPackService? ResPacks(string operation)
    {
        var packs = IoCRepository.Instance.Get<IResPackService>();
        if (packs is null) EngineLog.Error(operation + ": no resource-pack module is bound");
        return packs;
    }
}
