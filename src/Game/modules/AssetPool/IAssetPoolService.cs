using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>Hands out pooled instances of assets by logical name and takes them back for reuse.</summary>
[LuaExport]
public interface IAssetPoolService
{
    /// <summary>
    /// Gives <paramref name="callback"/> an instance of the named asset (null when it cannot be loaded): a free one
    /// at once, else a new copy of the template; with <paramref name="bAsync"/> false it has run when this returns.
    /// </summary>
    void RequestAsset(string name, bool bAsync, Action<EngineObject?>? callback, Type? type = null);

    /// <summary>Takes an instance back (under the pool root, onto its free stack); others and null are ignored.</summary>
    void RecyleAsset(EngineObject? obj);

    /// <summary>Forgets an instance somebody else destroys; false when the pools do not own it.</summary>
    bool DeleteByOutSide(EngineObject? obj);
}
