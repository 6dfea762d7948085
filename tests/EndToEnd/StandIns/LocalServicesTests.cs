/*
 * Starts LocalServices on a temporary folder and compares its HTTP answers with the files placed
 * there. A missing applicationConfig.txt is made up from the versions given to Start; one with a
 * local, empty or absent resource address gets the service's own; one that points to another host
 * or is not XML goes out unchanged. The last test sends no request and follows the game and battle
 * ports through LocalServersResource instead.
 */
using System.Net;
using System.Xml.Linq;
using Engine;
using GameApp;
using Game.Tests.Core;

namespace EndToEnd.StandIns;

/// <summary>The documents the local HTTP service answers beside the published files.</summary>
[Collection("World")]
public sealed class LocalServicesTests : IDisposable
{
    /// <summary>
    /// One client serves all the tests, and its timeout turns a service that hangs into a failed
    /// test.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly string _root = Directory.CreateTempSubdirectory("e2e-serve-").FullName;
    /// <summary>
    /// Capturing begins when the test instance is built, before any service starts, so warnings
    /// logged at start-up are caught too.
    /// </summary>
    private readonly EngineLogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static async Task<(HttpStatusCode, string)> Get(string url)
    {
        // GetAsync does not throw on an error status such as 404, so tests can compare status and
        // body together as one tuple.
        using var r = await Http.GetAsync(url);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_published_documents_it_answers_this_builds_versions_and_its_own_addresses()
    {
        // The bundle lies in Android/config but is requested as config/x.bundle below resUrl, so
        // the address the service answers must lead into the Android folder.
        Directory.CreateDirectory(Path.Combine(_root, "Android", "config"));
        File.WriteAllText(Path.Combine(_root, "Android", "config", "x.bundle"), "bundle bytes");
        using var local = LocalServices.Start(_root, "1.4.0", "1.0.2");

        // The query must not take part in finding the document.
        var (status, text) = await Get(local.BaseUrl + "/applicationConfig.txt?t=123");
        Assert.Equal(HttpStatusCode.OK, status);
        var root = XDocument.Parse(text).Root!;
        Assert.Equal("Root", root.Name.LocalName);
        Assert.Equal("1.4.0", root.Element("appVer")!.Value);
        Assert.Equal("1.0.2", root.Element("resVer")!.Value);
        // The element must be present but empty; leaving it out would break the test on the null
        // Element result.
        Assert.Equal("", root.Element("appForceVer")!.Value);
        Assert.Equal("", root.Element("updateDir")!.Value);
        // Resource files are fetched from resUrl + "/" + name when there is no update folder.
        var resUrl = root.Element("resUrl")!.Value;
        Assert.Equal((HttpStatusCode.OK, "bundle bytes"), await Get(resUrl + "/config/x.bundle"));

        // The debug road asks below "debug/" and gets the same document.
        Assert.Equal((HttpStatusCode.OK, text), await Get(local.BaseUrl + "/debug/applicationConfig.txt"));

        var (confStatus, conf) = await Get(local.AppConfUrl);
        Assert.Equal(HttpStatusCode.OK, confStatus);
        using var json = System.Text.Json.JsonDocument.Parse(conf);
        // No appconf.json was published, so this document is the service's own, and it forces no
        // version.
        Assert.Equal("", json.RootElement.GetProperty("launchPanel").GetProperty("forceUpdateVersion").GetString());

        // Zero would mean that no real port had been reported, and equal ports would send both
        // kinds of connection to one listener.
        Assert.NotEqual(0, local.GamePort);
        Assert.NotEqual(0, local.BattlePort);
        Assert.NotEqual(local.GamePort, local.BattlePort);
    }

    /// <summary>
    /// The second value is what must follow this service's base address. A relative path gains a
    /// leading slash, an empty or absent element gives the bare base address, and a loopback
    /// address loses its host and port but keeps its path: "/cdn/res/" on port 8780 becomes
    /// "/cdn/res" on the port in use.
    /// </summary>
    [Theory]
    [InlineData("<resUrl></resUrl>", "")]
    [InlineData("<resUrl>res/Android</resUrl>", "/res/Android")]
    [InlineData("<resUrl>/res</resUrl>", "/res")]
    [InlineData("", "")]
    [InlineData("<resUrl>http://127.0.0.1:8780</resUrl>", "")]
    [InlineData("<resUrl>http://localhost:8780/cdn/res/</resUrl>", "/cdn/res")]
    public async Task A_published_configuration_gets_a_local_resource_address_on_this_service(string element, string suffix)
    {
        File.WriteAllText(Path.Combine(_root, "applicationConfig.txt"),
            $"<Root><appVer>2.0.0</appVer><resVer>3.1.0</resVer>{element}<updateDir>u7</updateDir></Root>");
        using var local = LocalServices.Start(_root, "1.0.0", "1.0.0");

        var root = XDocument.Parse((await Get(local.BaseUrl + "/applicationConfig.txt")).Item2).Root!;
        // The published versions win over the "1.0.0" given to Start, and only the resource
        // address is replaced.
        Assert.Equal("3.1.0", root.Element("resVer")!.Value);
        Assert.Equal("u7", root.Element("updateDir")!.Value);
        Assert.Equal(local.BaseUrl + suffix, root.Element("resUrl")!.Value);
        // The element keeps its place after "resVer".
        Assert.Equal("resUrl", ((XElement)root.Element("resVer")!.NextNode!).Name.LocalName);
    }

    [Fact]
    public async Task Absolute_addresses_and_a_published_publisher_configuration_are_served_as_they_are()
    {
        // The host is not a loopback one, so the text must come back character for character,
        // without being written anew by an XML writer.
        const string config = "<Root><resVer>3.1.0</resVer><resUrl>https://cdn.invalid/res</resUrl></Root>";
        File.WriteAllText(Path.Combine(_root, "applicationConfig.txt"), config);
        File.WriteAllText(Path.Combine(_root, "appconf.json"), "{\"launchPanel\":{\"forceUpdateVersion\":\"9.0\"}}");
        using var local = LocalServices.Start(_root, "1.0.0", "1.0.0");

        Assert.Equal((HttpStatusCode.OK, config), await Get(local.BaseUrl + "/applicationConfig.txt"));
        Assert.Equal((HttpStatusCode.OK, "{\"launchPanel\":{\"forceUpdateVersion\":\"9.0\"}}"), await Get(local.AppConfUrl));
    }

    [Fact]
    public async Task A_published_configuration_that_is_not_XML_is_served_unchanged_with_a_warning()
    {
        // The unclosed elements make parsing fail; the request must still succeed, and the warning
        // is the only sign of trouble.
        File.WriteAllText(Path.Combine(_root, "applicationConfig.txt"), "<Root><resVer>");
        using var local = LocalServices.Start(_root, "1.0.0", "1.0.0");
        Assert.Equal((HttpStatusCode.OK, "<Root><resVer>"), await Get(local.BaseUrl + "/applicationConfig.txt"));
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Text.Contains("not XML"));
    }

    [Fact]
    public void The_server_addresses_reach_the_game_through_the_built_in_resources()
    {
        using var local = LocalServices.Start(_root, "1.0.0", "1.0.0");
        try
        {
            LocalServersResource.Register(local);
            var seen = Duvenor.Runtime.Shell.LocalServers.Get();
            Assert.Equal(("127.0.0.1", local.GamePort, "127.0.0.1", local.BattlePort), (seen.GameHost, seen.GamePort, seen.BattleHost, seen.BattlePort));

            // Unregistering is itself under test: the next Get must fall back to the default port.
            LocalServersResource.Unregister();
            var defaults = Duvenor.Runtime.Shell.LocalServers.Get();
            Assert.Equal(Duvenor.Runtime.Shell.LocalServers.DefaultGamePort, defaults.GamePort);
        }
        finally
        {
            // Covers an assertion that fails before the call above. When the test passes this is
            // the second call, so Unregister has to bear being repeated.
            LocalServersResource.Unregister();
        }
    }
}
