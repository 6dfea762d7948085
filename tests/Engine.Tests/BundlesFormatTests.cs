/*
 * Checks the bundle format from writing to unloading: AssetBundleWriter packs assets behind a JSON
 * index, AssetBundle opens the file and builds assets on request, SceneTemplate and BundleIndex
 * parse the two JSON forms. WriteSample makes the common four-asset bundle, while Zip builds
 * broken archives the writer would not produce. BundleScratch supplies the file paths and collects
 * logged errors, which matter because failed opens and loads answer null and report through the
 * log. Open bundles are tracked by path across the process, so a path must be unloaded before it
 * can be opened again.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests;

[Collection("World")]
public sealed class BundlesFormatTests : IDisposable
{
    private readonly BundleScratch _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Shows both ways to write a component: an object with type and fields, and the bare type
    /// name. "axis" is in lower case on purpose, since field names match in any case. Button is
    /// marked "rect" because anchors and sizeDelta need a rectangle transform.
    /// </summary>
    private const string PanelJson = """
        {
          "name": "Panel",
          "tag": "UI", "layer": 5,
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [ { "type": "Engine.Tests.TemplateProbe", "fields": { "Speed": 2.5, "axis": [0, 1, 0], "Label": "hi", "Channel": "Warning" } } ],
          "children": [
            { "name": "Button", "rect": true, "active": false, "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [10, 20],
              "components": [ "Engine.Tests.TemplateProbe" ] }
          ]
        }
        """;

    private string WriteSample(string file = "sample.bundle")
    {
        // This name is stored inside the bundle and does not depend on the path it is written to,
        // so Name gives "ui/sample.bundle" wherever the file lies.
        var w = new AssetBundleWriter("ui/sample.bundle") { MainAsset = "Panel" };
        w.Add("LogConfig", AssetKinds.Text, Encoding.UTF8.GetBytes("<log4net/>"), ".xml");
        w.Add("Settings", AssetKinds.Data, Encoding.UTF8.GetBytes("""{ "volume": 0.5, "names": ["a", "b"] }"""), ".json");
        // Colours follow from the position, so a mix-up of axes shows: pixel (2, 1) must read 200,
        // 100, 7, 255.
        w.Add("Icon", AssetKinds.Texture, TestPng.Encode(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 100), 7, 255)), ".png");
        w.Add("Panel", AssetKinds.Template, Encoding.UTF8.GetBytes(PanelJson), ".json");
        var path = _s.PathOf(file);
        w.WriteTo(path);
        return path;
    }

    /// <summary>
    /// Target for reading the Settings asset, whose lower-case keys must match these names.
    /// </summary>
    private sealed record Settings(float Volume, string[] Names);

    [Fact]
    public void Opened_bundle_lists_names_and_loads_each_kind_by_name_and_type()
    {
        var b = AssetBundle.LoadFromFile(WriteSample());
        Assert.NotNull(b);
        Assert.Equal("ui/sample.bundle", b!.Name);
        // Names come back in the order they were added and in their original spelling, although
        // lookups ignore case.
        Assert.Equal(new[] { "LogConfig", "Settings", "Icon", "Panel" }, b.GetAllAssetNames());
        Assert.Equal("Panel", b.MainAssetName);
        Assert.True(b.Contains("logconfig"));
        Assert.False(b.Contains("nothing"));

        var text = b.LoadAsset<TextAsset>("LOGCONFIG");
        Assert.Equal("<log4net/>", text!.Text);
        // Found under another spelling than before, yet the same instance: the bundle keeps what
        // it has loaded.
        Assert.Same(text, b.LoadAsset<TextAsset>("LogConfig"));
        // Wrong type and missing name both give null quietly; the check for no errors at the end
        // covers these calls too.
        Assert.Null(b.LoadAsset<Texture2D>("LogConfig"));
        Assert.Null(b.LoadAsset<TextAsset>("missing"));

        var data = b.LoadAsset<DataAsset>("settings")!;
        var settings = data.Read<Settings>()!;
        Assert.Equal(0.5f, settings.Volume);
        Assert.Equal(new[] { "a", "b" }, settings.Names);

        var tex = b.LoadAsset<Texture2D>("Icon")!;
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(((byte)200, (byte)100, (byte)7, (byte)255), tex.GetPixel(2, 1));
        Assert.False(tex.TryGetGpuTexture(out _)); // no window in tests

        Assert.IsType<SceneObject>(b.LoadMainAsset());
        Assert.Equal(4, b.LoadAllAssets().Length);
        Assert.Single(b.LoadAllAssets<TextAsset>());
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void Template_builds_a_tree_with_transforms_components_and_fields_and_instantiates_as_a_copy()
    {
        var b = AssetBundle.LoadFromFile(WriteSample())!;
        var template = b.LoadAsset<SceneObject>("Panel")!;
        // A template belongs to no scene; only its copies enter the active one.
        Assert.Null(template.Scene);
        Assert.Equal(("Panel", "UI", 5), (template.Name, template.Tag, template.Layer));
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), template.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(0, 90, 0), template.Transform.LocalEulerAngles) < 1e-3f);
        var probe = template.GetComponent<TemplateProbe>()!;
        // Each field takes another route from JSON: a number, a list into a vector, a string, and
        // an enum by its name.
        Assert.Equal((2.5f, new Vector3(0, 1, 0), "hi", LogChannel.Warning), (probe.Speed, probe.Axis, probe.Label, probe.Channel));
        Assert.Equal(0, probe.CreateCalls); // templates get no callbacks

        var button = template.Transform.GetChild(0).SceneObject;
        Assert.Equal("Button", button.Name);
        Assert.False(button.ActiveSelf);
        var rt = Assert.IsType<RectTransform>(button.Transform);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(10, 20)), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta));

        // The copy gets its create callback once and brings along the field values, while the
        // template had no callback at all.
        var copy = EngineObject.Instantiate(template);
        Assert.NotSame(template, copy);
        Assert.Same(Scenes.Active, copy.Scene);
        Assert.Equal(1, copy.GetComponent<TemplateProbe>()!.CreateCalls);
        Assert.Equal(2.5f, copy.GetComponent<TemplateProbe>()!.Speed);

        b.Unload(true);
        // The variable still holds a reference, so this is true only through the overloaded ==,
        // which treats a destroyed object as null. Assert.Null would look at the reference itself
        // and fail.
        Assert.True(template == null);
        Assert.False(copy == null); // instances outlive the bundle
    }

    [Fact]
    public void Template_with_an_unknown_component_type_or_member_keeps_the_rest_and_logs()
    {
        var w = new AssetBundleWriter("t.bundle");
        w.Add("T", AssetKinds.Template, Encoding.UTF8.GetBytes("""
            { "components": [ "No.Such.Type", { "type": "Engine.Tests.TemplateProbe", "fields": { "Nope": 1, "Speed": "fast", "Label": "kept" } } ] }
            """));
        w.WriteTo(_s.PathOf("t.bundle"));
        var t = AssetBundle.LoadFromFile(_s.PathOf("t.bundle"))!.LoadAsset<SceneObject>("T")!;
        // The JSON gives no name, so the template takes the name of its asset.
        Assert.Equal("T", t.Name);
        Assert.Equal("kept", t.GetComponent<TemplateProbe>()!.Label);
        // One error each for the unknown type, the unknown member and the text given for a number.
        // Label comes after the bad members and is still set, so reading goes on past them.
        Assert.Equal(3, _s.Errors.Count);
        Assert.Contains(_s.Errors, e => e.Contains("No.Such.Type"));
        Assert.Contains(_s.Errors, e => e.Contains("Nope"));
        Assert.Contains(_s.Errors, e => e.Contains("Speed"));
    }

    [Theory]
    [InlineData("""{ "colour": 1 }""", "root: unknown key \"colour\"")]
    [InlineData("""{ "children": [ { "sizeDelta": [1, 2] } ] }""", "root.children[0]: rectangle values need")]
    [InlineData("""{ "position": [1, 2] }""", "root.position: a list of 3 numbers")]
    [InlineData("""{ "components": [ { "fields": {} } ] }""", "root.components[0]: component without \"type\"")]
    [InlineData("""{ "layer": 40 }""", "root.layer")]
    [InlineData("""[1, 2]""", "root: an object is expected")]
    [InlineData("""{ "name": """, "not valid JSON")]
    public void Template_parse_names_the_bad_spot(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => SceneTemplate.Parse(json));
        // The message has to lead to the spot by a path such as root.children[0], so that an
        // author can find it in a large template.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_file_opened_twice_answers_null_with_an_error_until_unloaded()
    {
        var path = WriteSample();
        var first = AssetBundle.LoadFromFile(path)!;
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The async open is refused as well, and the two refusals log one error each.
        Assert.Null(AssetBundle.LoadFromFileAsync(path).Bundle);
        Assert.Equal(2, _s.Errors.Count(e => e.Contains("already open")));
        Assert.Contains(first, AssetBundle.GetAllLoadedAssetBundles());

        // Even without destroying the loaded assets, Unload releases the path and makes the bundle
        // itself compare equal to null.
        first.Unload(false);
        Assert.True(first.IsUnloaded);
        Assert.True(first == null);
        var again = AssetBundle.LoadFromFile(path);
        Assert.NotNull(again);
    }

    [Fact]
    public void Unload_with_objects_destroys_them_without_keeps_them_and_later_loads_fail()
    {
        var path = WriteSample();
        var b = AssetBundle.LoadFromFile(path)!;
        var text = b.LoadAsset<TextAsset>("LogConfig")!;
        b.Unload(false);
        // After Unload(false) the loaded asset lives on and stays readable, but the bundle can
        // give out nothing more, not even this asset it had already loaded.
        Assert.False(text == null);
        Assert.Equal("<log4net/>", text.Text);
        Assert.Null(b.LoadAsset<TextAsset>("LogConfig"));
        Assert.Contains(_s.Errors, e => e.Contains("was unloaded"));

        var b2 = AssetBundle.LoadFromFile(path)!;
        var text2 = b2.LoadAsset<TextAsset>("LogConfig")!;
        var tex = b2.LoadAsset<Texture2D>("Icon")!;
        // Opening the file again does not pick up the asset left over from the first time; a new
        // one is built.
        Assert.NotSame(text, text2);
        b2.Unload(true);
        Assert.True(text2 == null);
        Assert.True(tex == null);
    }

    [Fact]
    public void UnloadAsset_drops_one_asset_so_the_next_load_reads_it_anew_but_refuses_templates()
    {
        var b = AssetBundle.LoadFromFile(WriteSample())!;
        var tex = b.LoadAsset<Texture2D>("Icon")!;
        // Destroys the asset and makes the bundle forget it, so the next load builds another
        // instead of handing out a dead object.
        Assert.True(AssetBundle.UnloadAsset(tex));
        Assert.True(tex == null);
        var again = b.LoadAsset<Texture2D>("Icon")!;
        Assert.NotSame(tex, again);
        Assert.False(again == null);

        var template = b.LoadAsset<SceneObject>("Panel")!;
        // A refused template is neither destroyed nor forgotten: the next load returns the same
        // one.
        Assert.False(AssetBundle.UnloadAsset(template));
        Assert.False(template == null);
        Assert.Same(template, b.LoadAsset<SceneObject>("Panel"));
    }

    [Fact]
    public void Async_open_and_loads_complete_when_polled_and_match_the_sync_results()
    {
        var path = WriteSample();
        var open = AssetBundle.LoadFromFileAsync(path);
        // Polls before touching Bundle, since reading Bundle on an open request waits for it and
        // would hide one that does not finish by itself.
        Assert.True(Poll(open));
        Assert.Equal(1f, open.Progress);
        var b = open.Bundle!;
        Assert.NotNull(b);
        // The path is taken as soon as the async open starts.
        Assert.Null(AssetBundle.LoadFromFile(path));

        var one = b.LoadAssetAsync<Texture2D>("icon");
        bool heard = false;
        one.Completed += _ => heard = true;
        Assert.True(Poll(one));
        Assert.True(heard);
        Assert.Same(one.Asset, b.LoadAsset<Texture2D>("Icon"));

        var ready = b.LoadAssetAsync<Texture2D>("Icon");
        Assert.True(ready.IsDone); // cached: answered at once
        bool lateHeard = false;
        // A handler added after the request is done is called right away, so callers need not
        // check IsDone first.
        ready.Completed += _ => lateHeard = true;
        Assert.True(lateHeard);

        var all = b.LoadAllAssetsAsync();
        Assert.True(Poll(all));
        Assert.Equal(4, all.AllAssets.Length);
        // Index 3 is Panel: results keep the order in which the assets were added.
        Assert.IsType<SceneObject>(all.AllAssets[3]);

        // Asking for the wrong kind completes like any other request, only with a null result.
        var wrongType = b.LoadAssetAsync<DataAsset>("Icon");
        Assert.True(Poll(wrongType));
        Assert.Null(wrongType.Asset);
    }

    [Fact]
    public void Reading_a_request_result_waits_and_an_unload_before_the_poll_gives_null()
    {
        var b = AssetBundle.LoadFromFileAsync(WriteSample()).Bundle!; // waits
        Assert.NotNull(b);
        var pending = b.LoadAssetAsync<DataAsset>("Settings");
        // The unload comes before the result is asked for. The request must still finish, and give
        // null instead of an asset of a closed bundle.
        b.Unload(true);
        Assert.Null(pending.Asset);
        Assert.True(pending.IsDone);
    }

    [Fact]
    public void Opening_reads_only_the_index_so_a_broken_asset_fails_only_when_loaded()
    {
        var w = new AssetBundleWriter("broken.bundle");
        w.Add("Good", AssetKinds.Text, Encoding.UTF8.GetBytes("ok"));
        // Marked as a texture but holding plain text, so the fault shows only when the bytes are
        // decoded.
        w.Add("Bad", AssetKinds.Texture, Encoding.UTF8.GetBytes("not a png at all, not at all"), ".png");
        w.WriteTo(_s.PathOf("broken.bundle"));
        var b = AssetBundle.LoadFromFile(_s.PathOf("broken.bundle"))!;
        Assert.NotNull(b);
        Assert.Empty(_s.Errors);
        Assert.Null(b.LoadAsset<Texture2D>("Bad"));
        // The error names both the asset and the format, and the intact asset beside it still
        // loads.
        Assert.Contains(_s.Errors, e => e.Contains("'Bad'") && e.Contains("PNG"));
        Assert.Equal("ok", b.LoadAsset<TextAsset>("Good")!.Text);
    }

    /// <summary>
    /// Pairs a kind of damage, which the test turns into a file, with words the logged error must
    /// contain.
    /// </summary>
    public static IEnumerable<object[]> BrokenFiles()
    {
        yield return new object[] { "missing", "no such file" };
        yield return new object[] { "notzip", "" };
        yield return new object[] { "noindex", "no index" };
        yield return new object[] { "badindex", "not valid JSON" };
        yield return new object[] { "noentry", "has no data entry" };
        yield return new object[] { "format", "format 7" };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_open_as_null_with_an_error_naming_the_file(string kind, string reason)
    {
        var path = _s.PathOf(kind + ".bundle");
        // "missing" has no branch, so no file exists when the open is tried.
        switch (kind)
        {
            case "notzip": File.WriteAllText(path, "hello"); break;
            case "noindex": Zip(path, ("assets/0000", "x")); break;
            case "badindex": Zip(path, ("index.json", "{ nope")); break;
            // The index is valid but points to an entry the archive lacks. That is found on
            // opening, without reading any asset data.
            case "noentry": Zip(path, ("index.json", """{"format":1,"name":"x","assets":[{"name":"A","kind":"text","entry":"assets/a","size":1}]}""")); break;
            case "format": Zip(path, ("index.json", """{"format":7,"name":"x","assets":[]}""")); break;
        }
        Assert.Null(AssetBundle.LoadFromFile(path));
        // A failed open logs exactly one error, and it names both the file and the reason.
        var error = Assert.Single(_s.Errors);
        Assert.Contains(path, error);
        Assert.Contains(reason, error);
        // A failed open does not hold the path.
        if (kind == "missing") { File.WriteAllBytes(path, File.ReadAllBytes(WriteSample())); Assert.NotNull(AssetBundle.LoadFromFile(path)); }
    }

    /// <summary>
    /// Covers wrong types, a size too large for a 64-bit number, text after the end, a null entry,
    /// a main asset that is not listed, and empty input. "A" and "a" count as the same name because
    /// lookups ignore case, so listing both is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"format":"1","assets":[]}""", "not valid JSON")]
    [InlineData("""{"format":1,"assets":[{"name":"A","kind":"text","entry":"assets/a","size":99999999999999999999}]}""", "not valid JSON")]
    [InlineData("""{"format":1,"assets":{}}""", "not valid JSON")]
    [InlineData("""{"format":1,"assets":[]} {}""", "not valid JSON")]
    [InlineData("""{"format":1,"assets":[null]}""", "empty asset entry")]
    [InlineData("""{"format":1,"assets":[{"name":"A","kind":"text","entry":"e","size":1},{"name":"a","kind":"text","entry":"f","size":1}]}""", "twice")]
    [InlineData("""{"format":1,"main":"B","assets":[{"name":"A","kind":"text","entry":"e","size":1}]}""", "main asset 'B'")]
    [InlineData("null", "empty")]
    [InlineData("", "not valid JSON")]
    public void The_index_reader_refuses_malformed_indexes(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleIndex.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_index_reader_skips_fields_it_does_not_know_and_reads_the_rest()
    {
        // The unknown fields hold nested lists and objects, so the reader must skip a whole value
        // and not just the next token.
        var index = BundleIndex.Parse("""
            {"note":{"a":[1,2,{"b":null}]},"format":1,"name":"ui/x.bundle","main":null,
             "assets":[{"name":"A","extra":[true],"kind":"text","entry":"assets/0000.txt","size":12}]}
            """u8);
        Assert.Equal(("ui/x.bundle", (string?)null), (index.Name, index.Main));
        var a = Assert.Single(index.Assets);
        Assert.Equal(("A", "text", "assets/0000.txt", 12L), (a.Name, a.Kind, a.Entry, a.Size));
        // What the builder writes reads back the same.
        var again = BundleIndex.Parse(System.Text.Encoding.UTF8.GetBytes(index.ToJson()));
        // Compares the two written forms, so a field lost or changed on the way through Parse and
        // ToJson would show.
        Assert.Equal(index.ToJson(), again.ToJson());
    }

    [Fact]
    public void Checksum_and_offset_open_a_bundle_inside_a_larger_file()
    {
        var bytes = File.ReadAllBytes(WriteSample());
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        // The checksum covers the bundle's own bytes only, not the filler put in front of it.
        crc.Update(bytes);
        var packed = _s.PathOf("packed.bin");
        // 100 filler bytes come first, which is why the bundle is opened at offset 100.
        File.WriteAllBytes(packed, Enumerable.Repeat((byte)0xAB, 100).Concat(bytes).ToArray());

        // One more than the right checksum must fail. It must also leave the path free, since the
        // next open uses the same file.
        Assert.Null(AssetBundle.LoadFromFile(packed, (uint)crc.Value + 1, 100));
        Assert.Contains(_s.Errors, e => e.Contains("checksum"));
        var b = AssetBundle.LoadFromFile(packed, (uint)crc.Value, 100)!;
        Assert.Equal("<log4net/>", b.LoadAsset<TextAsset>("LogConfig")!.Text);
    }

    private static void Zip(string path, params (string name, string text)[] entries)
    {
        using var fs = File.Create(path);
        // Declared after the file stream and so disposed before it: the archive's directory is
        // written while the file is still open.
        using var z = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(fs);
        foreach (var (name, text) in entries)
        {
            z.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name));
            var b = Encoding.UTF8.GetBytes(text);
            z.Write(b, 0, b.Length);
        }
    }

    /// <summary>
    /// Asks up to 500 times with 10 ms between, so a request that does not finish gives false after
    /// about 5 s instead of hanging the run.
    /// </summary>
    private static bool Poll(BundleRequest r)
    {
        for (int i = 0; i < 500; i++)
        {
            if (r.IsDone) return true;
            Thread.Sleep(10);
        }
        return false;
    }
}
