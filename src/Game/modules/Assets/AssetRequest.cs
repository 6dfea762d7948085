using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// One pending asynchronous asset load of a bundle, polled every frame by the bundle manager. It delivers its
/// result once: when the engine request has finished, or null when it is recycled first.
/// </summary>
public sealed class AssetRequest : IClear
{
    public bool bRunAB = true;
    public int ticket;
    public string name = string.Empty;
    public Action<string, EngineObject?, int>? callBack;
    public Action<EngineObject[]?, int>? callBackEx;
    public AssetLoadRequest? request;
    public bool bCallFunc;

    /// <summary>False while the engine request runs; otherwise delivers the result (once) and answers true.</summary>
    public bool IsDone()
    {
        if (request is not null && !request.IsDone) return false;
        if (bCallFunc) return true;
        bCallFunc = true;
        var r = request;
        callBack?.Invoke(name, r?.Asset, ticket);
        callBackEx?.Invoke(r?.AllAssets, ticket);
        return true;
    }

    public void Clear()
    {
        if (!bCallFunc)
        {
            bCallFunc = true;
            callBack?.Invoke(name, null, ticket);
            callBackEx?.Invoke(null, ticket);
        }
        ticket = 0;
        name = string.Empty;
        callBack = null;
        callBackEx = null;
        request = null;
        bCallFunc = false;
        bRunAB = true;
    }
}
