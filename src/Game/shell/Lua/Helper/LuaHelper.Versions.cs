namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' version texts: the one shown to the player and the ones sent to the servers.</summary>
public static partial class LuaHelper
{
    public static string GetGameVersion() => GameHelper.GetGameVersion();

    public static string GetGameVersionForServer() => GameHelper.GetGameVersionForServer();

    public static string GetGameAssetVersionForServer() => GameHelper.GetGameAssetVersion();
}
