/*
 * Pins down how AssetBundleManifest turns direct dependency lists into ordered full ones, which
 * graphs it refuses, and how it survives a trip through JSON. Each test builds its graph with the
 * B helper and passes it to FromDirectDependencies. No bundle files or world state are involved,
 * as the graphs exist only as names.
 */
namespace Engine.Tests;

public sealed class BundlesManifestTests
{
    private static KeyValuePair<string, IReadOnlyList<string>> B(string name, params string[] deps) => new(name, deps);

    [Fact]
    public void Full_dependencies_come_deepest_first_without_repeats_and_names_ignore_case()
    {
        // Walking main goes into common first, which yields fonts, then atlas, then common itself;
        // main's own two mentions of fonts add nothing more. A dependency therefore comes before
        // the bundle that needs it.
        var m = AssetBundleManifest.FromDirectDependencies("AssetBundleManifest", new[]
        {
            B("ui/main.bundle", "ui/common.bundle", "FONTS.bundle", "fonts.bundle"),
            B("ui/common.bundle", "fonts.bundle", "atlas.bundle"),
            B("atlas.bundle"),
            B("fonts.bundle"),
        });
        Assert.Equal(new[] { "ui/main.bundle", "ui/common.bundle", "atlas.bundle", "fonts.bundle" }, m.GetAllAssetBundles());
        Assert.Equal(new[] { "fonts.bundle", "atlas.bundle", "ui/common.bundle" }, m.GetAllDependencies("UI/Main.bundle"));
        // Direct dependencies keep their given order, and the two spellings of fonts collapse into
        // one entry.
        Assert.Equal(new[] { "ui/common.bundle", "fonts.bundle" }, m.GetDirectDependencies("ui/main.bundle"));
        Assert.Empty(m.GetAllDependencies("atlas.bundle"));
        // An unknown name answers with an empty list, the same as a bundle without dependencies,
        // so callers cannot tell the two apart here.
        Assert.Empty(m.GetAllDependencies("unknown.bundle"));
    }

    [Theory]
    [InlineData("cycle", "dependency cycle: a.bundle -> b.bundle -> a.bundle")]
    [InlineData("unknown", "depends on unknown bundle 'x.bundle'")]
    [InlineData("self", "depends on itself")]
    [InlineData("twice", "listed twice")]
    public void Bad_dependency_graphs_are_refused(string kind, string expected)
    {
        // The last case feeds "a.bundle" and "A.bundle", which count as the same name because case
        // is ignored.
        var input = kind switch
        {
            "cycle" => new[] { B("a.bundle", "b.bundle"), B("b.bundle", "a.bundle") },
            "unknown" => new[] { B("a.bundle", "x.bundle") },
            "self" => new[] { B("a.bundle", "a.bundle") },
            _ => new[] { B("a.bundle"), B("A.bundle") },
        };
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromDirectDependencies("m", input));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Json_form_round_trips_and_malformed_json_is_refused()
    {
        var m = AssetBundleManifest.FromDirectDependencies("m", new[] { B("a.bundle", "b.bundle"), B("b.bundle", "c.bundle"), B("c.bundle") });
        // The name comes from the argument, not from the JSON: "m" was written but
        // "StreamingAssets" is read back.
        var back = AssetBundleManifest.FromJson(m.ToJson(), "StreamingAssets");
        Assert.Equal("StreamingAssets", back.Name);
        Assert.Equal(m.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(new[] { "c.bundle", "b.bundle" }, back.GetAllDependencies("a.bundle"));
        Assert.Equal(new[] { "b.bundle" }, back.GetDirectDependencies("a.bundle"));

        // A missing bundle list, an entry without a name and text that is not JSON all surface as
        // InvalidDataException, so callers have one type to catch.
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromJson("{}"));
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromJson("""{"bundles":[{"dependencies":[]}]}"""));
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.FromJson("nope"));
    }
}
