/*
 * Pins down how the local HTTP service answers the requests that the download tests depend on.
 * Each test gets its own server and client, and Dispose closes the client before the service it
 * talks to. Most cases go through HttpClient, while those that need exact bytes on the wire use
 * RawRequest and inspect the whole answer as text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Download;

/// <summary>The local HTTP service as the downloaders see it: files, ranges and refused paths.</summary>
public sealed class HttpDevServiceTests : IDisposable
{
    private readonly DownloadServer _server = new();
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [Theory]
    [InlineData("bytes=10-19", 10, 10)]
    [InlineData("bytes=90-", 90, 10)]
    [InlineData("bytes=-5", 95, 5)]
    [InlineData("bytes=95-500", 95, 5)]
    public async Task A_range_is_answered_with_206_and_its_content_range(string range, int from, int count)
    {
        var bytes = _server.AddFile("f.bin", 100);
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url("f.bin"));
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The end of a Content-Range is inclusive, unlike that of a C# range: 10 bytes from 10 end
        // at 19. A request for 95-500 is cut to the last byte, 99.
        Assert.Equal(new ContentRangeHeaderValue(from, from + count - 1, 100), response.Content.Headers.ContentRange);
        Assert.Equal(bytes[from..(from + count)], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("bytes=100-")]
    [InlineData("bytes=500-600")]
    public void A_range_past_the_end_is_416(string range)
    {
        _server.AddFile("f.bin", 100);
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.Url("f.bin"));
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = _client.Send(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */100", response.Content.Headers.ContentRange?.ToString());
    }

    [Fact]
    public async Task The_application_configuration_is_served_with_a_time_query()
    {
        _server.Service.ApplicationConfig = "<app/>";
        Assert.Equal("<app/>", await _client.GetStringAsync(_server.Url("applicationConfig.txt?t=1700000000")));
        // With no configuration text set, the service falls back to the file of that name in its
        // folder.
        _server.Service.ApplicationConfig = null;
        File.WriteAllText(Path.Combine(_server.ServeFolder, "applicationConfig.txt"), "<from-file/>");
        Assert.Equal("<from-file/>", await _client.GetStringAsync(_server.Url("applicationConfig.txt")));
    }

    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/sub/../../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/..%5coutside.txt")]
    public void A_path_out_of_the_folder_is_refused(string target)
    {
        // The file really exists one level above the served folder, so reaching it would show up
        // as its text in the answer.
        File.WriteAllText(Path.Combine(_server.Root, "outside.txt"), "secret");
        // Sent over a raw socket because HttpClient's Uri would collapse the dot segments before
        // the request left.
        var answer = RawRequest($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 4", answer);
        Assert.DoesNotContain("secret", answer);
    }

    [Fact]
    public void Several_requests_share_one_connection()
    {
        _server.AddFile("a.bin", 10);
        // Only the second request asks to close; RawRequest reads until the server closes. HEAD
        // announces the same length as GET but sends no body.
        var answer = RawRequest("GET /a.bin HTTP/1.1\r\nHost: x\r\n\r\nHEAD /a.bin HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n");
        Assert.Equal(2, answer.Split("HTTP/1.1 200 OK").Length - 1);
        Assert.Equal(2, answer.Split("Content-Length: 10").Length - 1);
    }

    /// <summary>
    /// Sends the text unchanged and collects everything until Receive answers 0. If the connection
    /// stays open and silent for 5 seconds, Receive throws instead of hanging the test.
    /// </summary>
    private string RawRequest(string text)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.ReceiveTimeout = 5000;
        socket.Connect(IPAddress.Loopback, _server.Service.Port);
        socket.Send(Encoding.ASCII.GetBytes(text));
        var all = new MemoryStream();
        var buffer = new byte[4096];
        int n;
        while ((n = socket.Receive(buffer)) > 0) all.Write(buffer, 0, n);
        // Latin-1 turns each byte into one character, so binary bodies cannot upset the decoding.
        return Encoding.Latin1.GetString(all.ToArray());
    }
}
