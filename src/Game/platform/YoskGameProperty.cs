namespace Duvenor.Runtime.Platform;

/// <summary>The signed-in player's ids as the platform layer keeps them.</summary>
public static class YoskGameProperty
{
    public static string UserId { get; set; } = "0";
    public static string Access { get; set; } = string.Empty;
    public static string UDID { get; set; } = string.Empty;
    public static string GameId { get; set; } = "desktop";
}
