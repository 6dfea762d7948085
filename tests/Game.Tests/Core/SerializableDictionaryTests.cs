/*
 * Checks how a dictionary is saved as two parallel arrays of keys and values and rebuilt from
 * them. OnBeforeSerialize fills the arrays from the table; OnAfterDeserialize refills the table
 * and then sets the arrays to null, unless they are missing or of different lengths. Most load
 * cases go through Probe, which writes the arrays directly, so no save has to come first. The last
 * test takes the same path through a JSON template and a clone of it.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Game.Tests.Core;

/// <summary>A UI-style holder of named child objects, as templates carry them.</summary>
public sealed class ExportTable : Component
{
    /// <summary>
    /// The template JSON below finds this field by its name and the class by its full type name, so
    /// renaming either means editing that text too.
    /// </summary>
    public StringObjectDictionary Exports = new();
}

[Collection("World")]
public class SerializableDictionaryTests
{
    /// <summary>Test access to the stored arrays, as the engine's loader sets them.</summary>
    private sealed class Probe : SerializableDictionary<string, int>
    {
        public void Store(string[]? keys, int[]? values)
        {
            _keys = keys;
            _values = values;
        }
    }

    [Fact]
    public void Stored_arrays_of_different_lengths_are_ignored_and_kept()
    {
        var d = new Probe();
        // Two keys against one value cannot be paired, so the load gives up before adding even "a"
        // and leaves the arrays stored.
        d.Store(new[] { "a", "b" }, new[] { 1 });
        d.OnAfterDeserialize();
        Assert.Empty(d);
        Assert.Equal(2, d.StoredKeys!.Length);
        Assert.Single(d.StoredValues!);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_missing_stored_array_leaves_the_table_as_it_was(bool keysMissing, bool valuesMissing)
    {
        // The entry made here must survive: a load that cleared the table before checking for null
        // arrays would lose it.
        var d = new Probe { ["kept"] = 9 };
        d.Store(keysMissing ? null : new[] { "x" }, valuesMissing ? null : new[] { 1 });
        d.OnAfterDeserialize();
        Assert.Equal(9, Assert.Single(d).Value);
    }

    [Fact]
    public void A_later_equal_key_replaces_an_earlier_one_and_the_arrays_are_dropped()
    {
        var d = new Probe { ["old"] = 0 };
        // Entries are applied in array order: k1 becomes 1, k2 becomes 2, then k1 becomes 3. "old"
        // disappears because a load replaces the table's content instead of merging into it.
        d.Store(new[] { "k1", "k2", "k1" }, new[] { 1, 2, 3 });
        d.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["k1"] = 3, ["k2"] = 2 }, d);
        Assert.Null(d.StoredKeys);
        Assert.Null(d.StoredValues);
    }

    [Fact]
    public void An_empty_stored_key_is_left_out_with_an_error_line_and_the_rest_loads()
    {
        using var log = new EngineLogCapture();
        var d = new Probe();
        // The value 2 is dropped together with its null key, and the error line gives the position
        // in the array, counted from zero.
        d.Store(new[] { "a", null!, "c" }, new[] { 1, 2, 3 });
        d.OnAfterDeserialize();
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["c"] = 3 }, d);
        Assert.Contains(log.Lines, l => l.Channel == LogChannel.Error && l.Text == "Probe: stored key 1 is empty, its entry is left out");
    }

    [Fact]
    public void Saving_an_empty_table_stores_two_empty_arrays_that_load_back_empty()
    {
        var d = new StringStringDictionary();
        d.OnBeforeSerialize();
        Assert.Empty(d.StoredKeys!);
        Assert.Empty(d.StoredValues!);
        // Empty arrays differ from missing ones: this load runs to its end, which is why
        // StoredKeys is null afterwards.
        d.OnAfterDeserialize();
        Assert.Empty(d);
        Assert.Null(d.StoredKeys);
    }

    [Fact]
    public void Saving_writes_pairs_in_table_order_and_leaves_the_arrays()
    {
        var d = new Vector2Dictionary { [3] = new Vector2(1, 2), [-4] = new Vector2(5, 6) };
        d.OnBeforeSerialize();
        // Compared with the table's own enumeration, so the test does not rely on a particular
        // order of the keys.
        Assert.Equal(d.Keys, d.StoredKeys!);
        Assert.Equal(d.Values, d.StoredValues!);
        Assert.Equal(2, d.Count);
    }

    [Fact]
    public void Each_saved_colour_array_is_its_own_storage_object()
    {
        var red = new[] { new Vector4(1, 0, 0, 1) };
        // Both keys share one array, yet each gets its own storage wrapper whose data field refers
        // to that same array.
        var d = new StringColorArrayDictionary { ["a"] = red, ["b"] = red };
        d.OnBeforeSerialize();
        var stored = d.StoredValues!;
        Assert.NotSame(stored[0], stored[1]);
        d["a"] = new[] { new Vector4(0, 1, 0, 1) };
        Assert.Same(red, stored[0].data);

        // Loading brings back the array held at save time, so the green one assigned after the
        // save is overwritten.
        d.OnAfterDeserialize();
        Assert.Same(red, d["a"]);
    }

    [Fact]
    public void Copying_from_a_table_takes_its_pairs_in_order()
    {
        var source = new Dictionary<string, string> { ["x"] = "1", ["y"] = "2" };
        var d = new StringStringDictionary { ["gone"] = "0" };
        d.CopyFrom(source);
        Assert.Equal(source, d);
        var other = new SerializableDictionary<string, string>(source);
        Assert.Equal(source, other);
    }

    [Fact]
    public void A_template_carries_named_objects_and_components_of_itself()
    {
        World.Reset();
        using var log = new EngineLogCapture();
        // "title" names a component and resolves to that component on the child, while "button"
        // names none and resolves to the child object itself. The null key in the middle checks
        // that a bad entry does not shift its neighbours.
        var json = """
            { "name": "Panel", "components": [ { "type": "Game.Tests.Core.ExportTable", "fields": { "Exports": {
                "_keys": ["title", null, "button"],
                "_values": [ { "ref": "Title", "component": "Game.Tests.Core.ExportTable" }, { "ref": "" }, { "ref": "Ok" } ] } } } ],
              "children": [ { "name": "Title", "components": [ "Game.Tests.Core.ExportTable" ] }, { "name": "Ok" } ] }
            """;
        var template = SceneTemplate.Parse(json).Build("Panel");
        var exports = template.GetComponent<ExportTable>()!.Exports;
        Assert.Equal(2, exports.Count);
        Assert.Same(template.Transform.Find("Title")!.SceneObject.GetComponent<ExportTable>(), exports["title"]);
        Assert.Single(log.Lines, l => l.Text.Contains("stored key 1 is empty"));

        // Cloning has to redirect references inside the template to the matching children of the
        // copy, and leave the template's own table untouched.
        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<ExportTable>()!.Exports;
        Assert.NotSame(exports, copied);
        Assert.Same(copy.Transform.Find("Ok")!.SceneObject, copied["button"]);
        Assert.Same(template.Transform.Find("Ok")!.SceneObject, exports["button"]);
    }
}
