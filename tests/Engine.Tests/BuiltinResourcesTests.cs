/*
 * Checks how BuiltinResources finds assets by name, from objects or factories registered in code
 * and from files in its folder, and how it turns files into text or typed data assets.
 * Registrations and Folder are static, so the constructor clears them and points Folder at a
 * directory of this test, and Dispose sets them back. Tests write files with Put, load them by
 * name without the extension, and read the collected Errors and Warnings for what was refused.
 */
using System.Text;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>A build-parameter style data asset: fields with defaults, a property, a list.</summary>
public sealed class BuildParams : Asset
{
    public bool UseFast;
    public string Version = "0.2.0";
    public string Variant = "cn";
    public int Level { get; set; } = 3;
    public List<string> Hosts = new();

    /// <summary>
    /// Private and without a name: the loader has to create the asset without a public constructor
    /// and give it the resource's name.
    /// </summary>
    private BuildParams() : base(string.Empty) { }
}

[Collection("World")]
public sealed class BuiltinResourcesTests : WorldTest
{
    private readonly string _folder;

    public BuiltinResourcesTests()
    {
        BuiltinResources.Clear();
        _folder = Path.Combine(Dir, "Resources");
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        BuiltinResources.Folder = _folder;
    }

    public override void Dispose()
    {
        BuiltinResources.Clear();
        // Folder outlives the test, so it goes back to the Resources directory beside the
        // binaries; later tests would otherwise search this test's directory.
        BuiltinResources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        base.Dispose();
    }

    /// <summary>
    /// Writes without a byte-order mark; the test that needs one writes its bytes itself.
    /// </summary>
    private void Put(string relative, string text) => File.WriteAllText(Path.Combine(_folder, relative), text, new UTF8Encoding(false));

    [Fact]
    public void Registered_resources_load_by_name_and_type()
    {
        var text = new TextAsset("greeting", "hi");
        BuiltinResources.Register("greeting", text);

        Assert.Same(text, BuiltinResources.Load<TextAsset>("greeting"));
        // Any type the asset can be assigned to will do, even object.
        Assert.Same(text, BuiltinResources.Load<object>("greeting"));
        Assert.Same(text, BuiltinResources.Load("greeting"));
        Assert.Null(BuiltinResources.Load<DataAsset>("greeting")); // another type: absent
        Assert.Null(BuiltinResources.Load<TextAsset>("nothing"));
        Assert.True(BuiltinResources.Contains("greeting"));

        BuiltinResources.Unregister("greeting");
        Assert.Null(BuiltinResources.Load<TextAsset>("greeting"));
    }

    [Fact]
    public void A_factory_runs_once_on_first_load()
    {
        int made = 0;
        // The counter shows when the factory runs: not on registering, once on the first load, and
        // not again because the result is kept.
        BuiltinResources.Register("lazy", () => { made++; return new TextAsset("lazy", "x"); });
        Assert.Equal(0, made);
        var first = BuiltinResources.Load<TextAsset>("lazy");
        var second = BuiltinResources.Load<TextAsset>("lazy");
        Assert.Equal(1, made);
        Assert.Same(first, second);
    }

    [Fact]
    public void A_destroyed_registered_asset_is_gone()
    {
        var text = new TextAsset("t", "x");
        BuiltinResources.Register("t", text);
        EngineObject.DestroyImmediate(text);
        // The name was not unregistered; being destroyed is enough for the asset to count as
        // absent.
        Assert.Null(BuiltinResources.Load<TextAsset>("t"));
    }

    [Fact]
    public void Files_of_the_folder_load_as_text_assets()
    {
        // The mark takes three bytes and the text "a|b" three more: Bytes keeps all six while Text
        // drops the mark.
        File.WriteAllBytes(Path.Combine(_folder, "config", "table.txt"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'|', (byte)'b' });

        var table = BuiltinResources.Load<TextAsset>("config/table");

        Assert.NotNull(table);
        Assert.Equal("table", table.Name);
        Assert.Equal("a|b", table.Text);   // byte-order mark dropped
        Assert.Equal(6, table.Bytes.Length); // bytes as stored
        Assert.Same(table, BuiltinResources.Load<TextAsset>("config/table"));
        Assert.IsType<TextAsset>(BuiltinResources.Load("config/table"));

        // Until here repeated loads gave the kept instance; Unload forgets it, so the next load
        // reads the file into a new one.
        BuiltinResources.Unload("config/table");
        Assert.NotSame(table, BuiltinResources.Load<TextAsset>("config/table"));
    }

    [Fact]
    public void A_json_file_fills_a_typed_data_asset_and_keeps_the_defaults_it_does_not_name()
    {
        // The text also holds a trailing comma and a comment, which strict JSON forbids but this
        // loader must accept without an error.
        Put("BuildParams.json", "{ \"UseFast\": true, \"version\": \"1.4.0\", \"Level\": 2, \"Hosts\": [\"a\", \"b\"], // comment\n }");

        var p = BuiltinResources.Load<BuildParams>("BuildParams");

        Assert.NotNull(p);
        Assert.True(p.UseFast);
        Assert.Equal("1.4.0", p.Version); // names match in any case
        Assert.Equal("cn", p.Variant);    // not in the file: the default
        Assert.Equal(2, p.Level);
        Assert.Equal(new[] { "a", "b" }, p.Hosts);
        Assert.Equal("BuildParams", p.Name);
        Assert.Same(p, BuiltinResources.Load<BuildParams>("BuildParams"));
        // The same file can also be loaded as a plain DataAsset, which gives access to its JSON
        // text.
        Assert.Contains("1.4.0", BuiltinResources.Load<DataAsset>("BuildParams")!.Json);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("{ \"Level\": \"high\" }", "does not fit")]
    [InlineData("{ \"Unknown\": 1 }", "no member")]
    public void A_member_that_does_not_fit_is_logged_and_left_at_its_default(string json, string reason)
    {
        Put("BuildParams.json", json);
        var p = BuiltinResources.Load<BuildParams>("BuildParams");
        Assert.NotNull(p);
        // Level is 3 in both cases: "high" is not a number, and "Unknown" does not touch it. One
        // bad member does not make the whole asset fail.
        Assert.Equal(3, p.Level);
        // Errors and warnings are joined because the test cares about the reason, not about the
        // level it is logged at.
        Assert.Contains(reason, string.Join("\n", Errors) + string.Join("\n", Warnings));
    }

    [Fact]
    public void A_file_that_is_not_json_is_logged_and_absent()
    {
        Put("BuildParams.json", "version = 1");
        Assert.Null(BuiltinResources.Load<BuildParams>("BuildParams"));
        Assert.Contains(Errors, e => e.Contains("not valid JSON"));
        Assert.NotNull(BuiltinResources.Load<TextAsset>("BuildParams")); // still readable as text
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("config/../../secret")]
    [InlineData("/secret")]
    [InlineData("config\\table")]
    [InlineData("")]
    [InlineData("config//table")]
    [InlineData("c:secret")]
    public void Unsafe_names_are_refused(string name)
    {
        // Real files exist both outside the folder and at config/table.txt inside it. A null
        // result therefore comes from the refused name and not from a missing file.
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), "outside");
        Put("config/table.txt", "inside");
        Assert.Null(BuiltinResources.Load<TextAsset>(name));
        Assert.False(BuiltinResources.Contains(name));
        // Looking up a bad name just finds nothing, but registering one throws.
        Assert.Throws<ArgumentException>(() => BuiltinResources.Register(name, new object()));
    }

    [Fact]
    public void Text_assets_read_bytes_as_utf8_without_a_byte_order_mark()
    {
        var fromText = new TextAsset("a", "ümlaut");
        Assert.Equal(Encoding.UTF8.GetBytes("ümlaut"), fromText.Bytes);
        var withMark = new TextAsset("b", new byte[] { 0xEF, 0xBB, 0xBF, 0xC3, 0xBC });
        Assert.Equal("ü", withMark.Text);
        Assert.Equal("", new TextAsset("c", Array.Empty<byte>()).Text);
        // Removing the first three bytes leaves a second mark, which decodes to the character
        // U+FEFF and stays in the text.
        Assert.Equal("\uFEFF", TextAsset.DecodeUtf8(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF })); // only one mark is dropped
    }
}
