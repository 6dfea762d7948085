using System.Net;
using System.Net.Http;

namespace Duvenor.Runtime.Modules;

/// <summary>
/// The one HTTP client of the download code. One handler keeps one connection pool, so the download threads,
/// the single-file downloads and the polled requests reuse connections instead of opening one per file.
/// Certificates are checked by the platform (chain and host name): no validation callback is installed.
/// </summary>
internal static class HttpShared
{
    internal static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies must arrive as the bytes the lengths and digests describe.
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            // Recycle pooled connections now and then so that DNS changes are picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            MaxConnectionsPerServer = 32,
            ResponseDrainTimeout = TimeSpan.FromSeconds(1),
        };
        // Every caller sets its own deadline through a cancellation token.
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
    }

    /// <summary>The address as an absolute http or https URI; false for any other scheme or a malformed text.</summary>
    internal static bool TryGetHttpUri(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }
}
