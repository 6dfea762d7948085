namespace Duvenor.Runtime.Shell;

/// <summary>The game-master command list: a data asset named "GMScriptObject".</summary>
public sealed class GMScriptObject
{
    public const string AssetName = "GMScriptObject";

    public List<GMOptionCommand> gMOptions = new();
}
