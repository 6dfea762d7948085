/*
 * Tests the polled request object that fetches text, textures, audio clips and asset bundles over
 * HTTP. A request is queued with a callback and moves on only when Update is called, so
 * PollUntilDone plays the part of the frame loop. GetText and GetObject wrap that cycle for one
 * request and hand back the callback's values along with the error. Each test has its own server
 * and cache folder, but the cache path and the loaded bundles are process-wide, so clean-up
 * matters to the tests that follow.
 */
using System.Buffers.Binary;
using System.Text;
using DevServer;
using Duvenor.Runtime.Modules;
using Engine;

namespace Game.Tests.Download;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the shared cache path and bundle
/// list require.
/// </summary>
[Collection("World")]
public sealed class HttpRequestResTests : IDisposable
{
    private readonly DownloadServer _server = new();
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "dl-cache-" + Guid.NewGuid().ToString("N"));

    public HttpRequestResTests()
    {
        Directory.CreateDirectory(_cache);
        // A fresh, empty folder per test lets the bundle test assert that nothing was written to
        // it.
        App.TemporaryCachePath = _cache;
    }

    public void Dispose()
    {
        // Bundles opened by a test would otherwise stay registered and break a later check that
        // none are loaded.
        AssetBundle.UnloadAllAssetBundles(true);
        _server.Dispose();
        try { Directory.Delete(_cache, true); } catch (IOException) { }
    }

    /// <summary>Polls once per "frame" until the request was delivered; answers the number of polls.</summary>
    private static int PollUntilDone(HttpRequestRes res, int maxPolls = 2000)
    {
        // 2000 polls with a 5 ms sleep allow at least 10 seconds before the helper gives up.
        for (int i = 1; i <= maxPolls; i++)
        {
            res.Update(0.016f);
            if (res.isDone) return i;
            Thread.Sleep(5);
        }
        throw new TimeoutException("the request was not delivered");
    }

    /// <summary>
    /// Runs one text request to its end. The nullable result separates a callback that never ran
    /// from one that reported failure, and the error is copied out before the request object is
    /// disposed.
    /// </summary>
    private (bool ok, string text) GetText(string url, HttpForm? form = null, HttpReqType type = HttpReqType.REQ_TYPE_GET)
    {
        using var res = new HttpRequestRes();
        (bool ok, string text)? got = null;
        res.AddRequestDataTask(url, form, (ok, text) => got = (ok, text), type);
        PollUntilDone(res);
        Assert.NotNull(got);
        _lastError = res.Error;
        return got.Value;
    }

    /// <summary>
    /// Error of the latest GetText call, kept apart so that tests can compare the result pair as a
    /// whole. It is valid only after that call.
    /// </summary>
    private string _lastError = "";

    private (bool ok, EngineObject? obj, string error) GetObject(string url, HttpResType type)
    {
        using var res = new HttpRequestRes();
        (bool ok, EngineObject? obj)? got = null;
        res.AddRequestResTask(url, null, type, (ok, obj) => got = (ok, obj), HttpReqType.REQ_TYPE_GET);
        PollUntilDone(res);
        Assert.NotNull(got);
        return (got.Value.ok, got.Value.obj, res.Error);
    }

    [Fact]
    public void Text_is_delivered_on_the_second_poll_after_the_request_finished()
    {
        _server.Service.ApplicationConfig = "<config resVer=\"1.2\"/>";
        using var res = new HttpRequestRes();
        var calls = new List<(bool, string)>();
        res.AddRequestDataTask(_server.Url("applicationConfig.txt?t=123"), null, (ok, t) => calls.Add((ok, t)), HttpReqType.REQ_TYPE_GET);
        Assert.Equal(HttpReqState.REQ_STATE_SEND, res.State);

        // The poll that sees the response only moves the state to FINISH. WaitUntil stops right
        // there, so the next Update is the one that calls back, sets isDone and returns the state
        // to NONE.
        Assert.True(DownloadServer.WaitUntil(() => { res.Update(0); return res.State == HttpReqState.REQ_STATE_FINISH; }));
        Assert.Empty(calls);
        Assert.False(res.isDone);
        res.Update(0);
        Assert.True(res.isDone);
        Assert.Equal(HttpReqState.REQ_STATE_NONE, res.State);
        Assert.Equal([(true, "<config resVer=\"1.2\"/>")], calls);
        res.Update(0);
        // A further poll on the idle object must not deliver the text again.
        Assert.Single(calls);
    }

    [Fact]
    public void An_empty_body_fails_with_down_content_length_0()
    {
        _server.AddFile("empty.txt", 0);
        // A 200 answer without a body counts as a failure here, unlike in the file downloader's
        // tests.
        Assert.Equal((false, ""), GetText(_server.Url("empty.txt")));
        Assert.Equal(HttpRequestRes.ErrorEmptyContent, _lastError);
    }

    [Fact]
    public void A_404_fails_with_the_status_text()
    {
        Assert.Equal((false, ""), GetText(_server.Url("missing.txt")));
        Assert.Equal("HTTP/1.1 404 Not Found", _lastError);
    }

    [Fact]
    public void A_closed_port_fails_as_a_network_error()
    {
        // The port is read before the stop, so the request goes to an address where the service no
        // longer listens.
        int port = _server.Service.Port;
        _server.Service.Stop();
        Assert.Equal((false, ""), GetText($"http://127.0.0.1:{port}/applicationConfig.txt"));
        Assert.Equal("Cannot connect to destination host", _lastError);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/a.txt")]
    [InlineData("file:///etc/hostname")]
    public void Only_http_and_https_are_opened(string url)
    {
        Assert.Equal((false, ""), GetText(url));
        Assert.NotEqual("", _lastError);
    }

    [Fact]
    public void A_post_form_from_a_map_carries_one_binary_part_and_one_field()
    {
        // The value's type decides its place in the form: the byte array becomes a binary part,
        // and the number a text field.
        var map = new Dictionary<string, object> { ["blob"] = new byte[] { 1, 2, 3, 250 }, ["level"] = 42 };
        var form = HttpRequestRes.CreatePostData(map);
        Assert.Equal(1, form.BinaryCount);
        Assert.Equal(1, form.FieldCount);

        var (ok, echoed) = GetText(_server.Url("echo"), form, HttpReqType.REQ_TYPE_POST);
        Assert.True(ok);
        var request = Assert.Single(_server.Service.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Contains("name=level", echoed);
        // In a multipart body a blank line separates a part's headers from its value, so this
        // matches the field's value and not a stray 42.
        Assert.Contains("\r\n\r\n42\r\n", echoed);
        Assert.Contains("name=blob; filename=file.dat", echoed);
        Assert.Equal(2, echoed.Split("Content-Disposition: form-data").Length - 1);
    }

    [Fact]
    public void A_post_form_of_fields_only_is_url_encoded()
    {
        // Without a binary part the form is sent URL-encoded: the space becomes '+', and the '&'
        // inside a value becomes %26 so that it does not split the pair.
        var form = HttpRequestRes.CreatePostData(new Dictionary<string, object> { ["a b"] = "x&y", ["n"] = 1.5 });
        var (ok, echoed) = GetText(_server.Url("echo"), form, HttpReqType.REQ_TYPE_POST);
        Assert.True(ok);
        Assert.Equal("a+b=x%26y&n=1.5", echoed);
        Assert.Equal(0, HttpRequestRes.CreatePostData((System.Collections.IDictionary?)null).FieldCount);
    }

    [Fact]
    public void A_texture_request_gives_the_decoded_image()
    {
        _server.Service.SetContent("pic.png", TestPng.Encode(3, 2, (255, 0, 0, 255)));
        var (ok, obj, _) = GetObject(_server.Url("pic.png"), HttpResType.RES_TYPE_TEXTURE);
        Assert.True(ok);
        var tex = Assert.IsType<Texture2D>(obj);
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal((255, 0, 0, 255), ((int, int, int, int))tex.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(HttpResType.RES_TYPE_TEXTURE, "PNG")]
    [InlineData(HttpResType.RES_TYPE_AUDIOCLIP, "WAV")]
    [InlineData(HttpResType.RES_TYPE_ASSETBUNDLE, "asset bundle")]
    public void A_request_for_bytes_that_are_not_of_its_type_fails(HttpResType type, string error)
    {
        // The transfer itself succeeds, so the failure must come from decoding; the expected word
        // in the error shows which decoder refused the bytes.
        _server.Service.SetContent("thing", "not what was asked for");
        var (ok, obj, text) = GetObject(_server.Url("thing"), type);
        Assert.False(ok);
        Assert.Null(obj);
        Assert.Contains(error, text);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_request_opens_the_downloaded_bundle()
    {
        var writer = new AssetBundleWriter("remote.bundle");
        writer.Add("hello", AssetKinds.Text, Encoding.UTF8.GetBytes("from the server"));
        _server.Service.SetContent("remote.bundle", writer.ToBytes());

        var (ok, obj, _) = GetObject(_server.Url("remote.bundle"), HttpResType.RES_TYPE_ASSETBUNDLE);
        Assert.True(ok);
        var bundle = Assert.IsType<AssetBundle>(obj);
        Assert.Equal("from the server", bundle.LoadAsset<TextAsset>("hello")!.Text);
        // Opened from the body itself: nothing was left in the cache folder.
        Assert.True(bundle.IsInMemory);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cache));
    }

    [Fact]
    public void An_audio_request_gives_a_clip_with_the_wav_facts()
    {
        // 11025 frames at 22050 per second last 0.5 seconds, the length checked below.
        _server.Service.SetContent("beep.wav", Wav(channels: 2, rate: 22050, frames: 11025));
        var (ok, obj, _) = GetObject(_server.Url("beep.wav"), HttpResType.RES_TYPE_AUDIOCLIP);
        Assert.True(ok);
        var clip = Assert.IsType<AudioClip>(obj);
        Assert.Equal((2, 22050, 11025), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(0.5f, clip.Length, 3);
    }

    [Fact]
    public void Close_returns_to_the_initial_state()
    {
        _server.AddFile("a.txt", 10);
        // TimeOut is set away from its default so that finding 3 afterwards proves that Close
        // resets it.
        var res = new HttpRequestRes { TimeOut = 9 };
        res.AddRequestDataTask(_server.Url("a.txt"), null, (_, _) => { }, HttpReqType.REQ_TYPE_GET);
        res.Close();
        Assert.Equal((HttpReqState.REQ_STATE_NONE, HttpReqType.REQ_TYPE_NONE, HttpResType.RES_TYPE_NONE), (res.State, res.ReqType, res.ResType));
        Assert.Equal((3, "", "", false, 0f), (res.TimeOut, res.Url, res.Error, res.isDone, res.Progress));
        // Polling after Close must not complete the abandoned request.
        res.Update(0);
        Assert.False(res.isDone);
    }

    /// <summary>
    /// Builds a minimal 16-bit PCM file: a 44-byte header followed by silent samples. A frame holds
    /// one 2-byte sample per channel, so 11025 stereo frames need 44,100 data bytes.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int frames)
    {
        int dataBytes = frames * channels * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, then bytes per frame: 22050 * 2 * 2 = 88,200 and 2 * 2 = 4 for the
        // stereo clip.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        return wav;
    }
}
