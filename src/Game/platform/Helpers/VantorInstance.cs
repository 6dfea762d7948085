using Vendors.Qerno;

namespace Duvenor.Runtime.Platform;

/// <summary>Holds the SDK facade and the configuration provider it is made with.</summary>
public static class VantorInstance
{
    private static Vantor? instance;
    private static QernoConfigurationProvider? provider;

    public static Vantor Get() => instance ??= new Vantor(provider ?? new QernoConfigurationProvider(null, null));

    /// <summary>The facade if one is made, without making one.</summary>
    public static Vantor? Peek => instance;

    public static void SetConfigurationProvider(QernoConfigurationProvider value) => provider = value;

    /// <summary>Shuts the current facade down with the next game id and drops it.</summary>
    public static void Reset(string? newGameId)
    {
        if (instance is null) return;
        instance.Uninitialize(newGameId);
        instance = null;
    }
}
