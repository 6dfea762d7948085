namespace Duvenor.Runtime.Shell;

/// <summary>The scripts' network sessions, by remote name ("GSRemote", "BSRemote").</summary>
public static partial class LuaHelper
{
    public static void InitNetwork(string[]? gsRoutes, string[]? bsRoutes) => RemoteBuilderMgr.SetRoutes(gsRoutes, bsRoutes);

    public static void Connect(string? ip, int port, string? remoteName)
    {
        Engine.EngineLog.Info("[NetWork] ConnectGS ip:" + ip + " port:" + port);
        RemoteBuilderMgr.ConnectServer(remoteName, ip, port);
    }

    public static bool ReConnect(string? remoteName) => RemoteBuilderMgr.ReConnectServer(remoteName);

    public static void CloseConnect(string? remoteName) => RemoteBuilderMgr.CloseConnect(remoteName);

    /// <summary>The request's message id, or the library's error code (0 for an unknown remote, -1 without a connection).</summary>
    public static int RemoteSend(string? strRoute, byte[]? data, string? remoteName) => RemoteBuilderMgr.SendMessage(remoteName, strRoute, data);

    public static long GetServerTime(string? remoteName) => RemoteBuilderMgr.GetServerTime(remoteName);
}
