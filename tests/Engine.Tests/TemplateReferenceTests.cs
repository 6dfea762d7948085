/*
 * Checks how references written in a template's JSON become links between live objects. Parse
 * rejects malformed references and paths that name no object, Build creates the tree and fills the
 * fields, and Instantiate must redirect links into the copy. NamedObjects and ReferenceHolder are
 * the fixtures: they record their save and load callbacks, so the tests can check the order and
 * number of those calls.
 */
namespace Engine.Tests;

/// <summary>A table kept as two parallel arrays when stored, rebuilt after loading (records the calls it gets).</summary>
public sealed class NamedObjects : ISerializationCallbacks
{
    /// <summary>
    /// The stored form, filled only between a save or load and its use. Template JSON addresses
    /// these two fields by name, so renaming them breaks the data.
    /// </summary>
    private string[]? _names;
    private EngineObject[]? _objects;
    public readonly Dictionary<string, EngineObject> Table = new();
    public readonly List<string> Calls = new();

    public void OnBeforeSerialize()
    {
        Calls.Add("save");
        // A dictionary that is not changed lists its keys and values in the same order, so equal
        // indexes in the two arrays belong together.
        _names = Table.Keys.ToArray();
        _objects = Table.Values.ToArray();
    }

    public void OnAfterDeserialize()
    {
        Calls.Add("load");
        // With no stored form the table is left as it is; the call itself has already been
        // recorded.
        if (_names is null || _objects is null) return;
        Table.Clear();
        // Pairs the arrays by index, so there must be an object for each name. If a name occurs
        // twice, the later object wins.
        for (int i = 0; i < _names.Length; i++) Table[_names[i]] = _objects[i];
        _names = null;
        _objects = null;
    }
}

public sealed class ReferenceHolder : Component, ISerializationCallbacks
{
    public SceneObject? Target;
    public Transform? Place;
    public ReferenceHolder? Twin;
    /// <summary>
    /// Declared as the base type, so it can take a scene object or a component; the "component" key
    /// of the reference decides which.
    /// </summary>
    public EngineObject? Picked;
    public EngineObject[]? Items;
    public List<SceneObject>? Path;
    public NamedObjects? Named;
    public readonly List<string> Journal = new();
    /// <summary>
    /// Stays -1 if the load callback has not run or Named is null, which keeps both apart from an
    /// empty table's 0.
    /// </summary>
    public int CallbackTableSize = -1;

    public void OnBeforeSerialize() => Journal.Add("save");

    public void OnAfterDeserialize()
    {
        // Its stored-form fields are loaded before the holder hears of it.
        Journal.Add("load");
        // Gives 2 for the JSON below only if Named has already rebuilt its table; called too
        // early, it would find the table empty.
        CallbackTableSize = Named?.Table.Count ?? -1;
    }
}

[Collection("World")]
public sealed class TemplateReferenceTests : IDisposable
{
    private readonly BundleScratch _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Paths start at the template's root and "" is the root itself. Without a "component" key the
    /// field's type decides what is taken: "Body/Arm" gives the object for Target but its
    /// ReferenceHolder for Twin, and "Body" gives the Transform for Place.
    /// </summary>
    private const string Json = """
        {
          "name": "Panel",
          "components": [ { "type": "Engine.Tests.ReferenceHolder", "fields": {
              "Target": { "ref": "Body/Arm" },
              "Place": { "ref": "Body" },
              "Twin": { "ref": "Body/Arm" },
              "Picked": { "ref": "Body", "component": "Engine.Tests.TemplateProbe" },
              "Items": [ { "ref": "" }, null, { "ref": "Body/Arm", "component": "Transform" } ],
              "Path": [ { "ref": "Body" }, { "ref": "Body/Arm" } ],
              "Named": { "_names": ["arm", "body"], "_objects": [ { "ref": "Body/Arm" }, { "ref": "Body" } ] }
          } } ],
          "children": [
            { "name": "Body", "components": [ "Engine.Tests.TemplateProbe" ],
              "children": [ { "name": "Arm", "components": [ "Engine.Tests.ReferenceHolder" ] } ] }
          ]
        }
        """;

    private static SceneObject Build() => SceneTemplate.Parse(Json).Build("Panel");

    [Fact]
    public void References_point_at_objects_and_components_of_the_same_template()
    {
        var root = Build();
        var holder = root.GetComponent<ReferenceHolder>()!;
        var body = root.Transform.Find("Body")!.SceneObject;
        var arm = root.Transform.Find("Body/Arm")!.SceneObject;

        Assert.Same(arm, holder.Target);
        Assert.Same(body.Transform, holder.Place);
        Assert.Same(arm.GetComponent<ReferenceHolder>(), holder.Twin);
        Assert.Same(body.GetComponent<TemplateProbe>(), holder.Picked);
        // The null entry keeps its place in the array, so the third reference stays at index 2.
        Assert.Equal(new EngineObject?[] { root, null, arm.Transform }, holder.Items!);
        Assert.Equal(new[] { body, arm }, holder.Path!);
        Assert.Same(arm, holder.Named!.Table["arm"]);
        Assert.Same(body, holder.Named.Table["body"]);
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void After_loading_the_stored_form_objects_then_their_holder_are_called_once()
    {
        var holder = Build().GetComponent<ReferenceHolder>()!;

        // Building a template calls only the load callback, once for each object, and never the
        // save callback.
        Assert.Equal(new[] { "load" }, holder.Named!.Calls);
        Assert.Equal(new[] { "load" }, holder.Journal);
        Assert.Equal(2, holder.CallbackTableSize);
    }

    [Fact]
    public void A_copy_points_into_its_own_tree_and_rebuilds_its_stored_forms()
    {
        var template = Build();
        var copy = EngineObject.Instantiate(template);
        var holder = copy.GetComponent<ReferenceHolder>()!;
        var source = template.GetComponent<ReferenceHolder>()!;
        var arm = copy.Transform.Find("Body/Arm")!.SceneObject;

        // The copied field must lead to the copy's own arm, not to the one it was copied from.
        Assert.Same(arm, holder.Target);
        Assert.NotSame(source.Named, holder.Named);
        Assert.Same(arm, holder.Named!.Table["arm"]);
        Assert.Same(copy.Transform.Find("Body")!.SceneObject, holder.Named.Table["body"]);
        // The template's table still points at the template's own objects.
        Assert.Same(template.Transform.Find("Body/Arm")!.SceneObject, source.Named!.Table["arm"]);
        // "load" comes from building the template and "save" from copying it. Copying reads the
        // source through its stored form but does not load it again.
        Assert.Equal(new[] { "load", "save" }, source.Named.Calls);
        Assert.Equal(new[] { "load", "save" }, source.Journal);
        // Only the last entry is fixed, so whatever the copy's journal holds before it is left
        // open.
        Assert.Equal("load", holder.Journal[^1]);
    }

    /// <summary>
    /// The cases are a path to no object, a reference that is not text, an unknown key, a blank
    /// component type and a bad entry in a list. The spot in the message includes the index: in the
    /// last case the first entry is the root and valid, so the error names Target[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "ref": "Body/Leg" }""", "root.components[0].Target: reference \"Body/Leg\" names no object")]
    [InlineData("""{ "ref": 3 }""", "root.components[0].Target.ref: a text is expected")]
    [InlineData("""{ "ref": "Body", "at": 1 }""", "unknown key \"at\" in a reference")]
    [InlineData("""{ "ref": "Body", "component": " " }""", "empty component type")]
    [InlineData("""[ { "ref": "" }, { "ref": "Nope" } ]""", "root.components[0].Target[1]: reference \"Nope\"")]
    public void A_broken_reference_fails_the_template_naming_the_spot(string value, string expected)
    {
        // In a $$ string single braces are plain JSON text, and only the doubled ones insert the
        // value.
        var json = $$"""{ "components": [ { "type": "Engine.Tests.ReferenceHolder", "fields": { "Target": {{value}} } } ], "children": [ { "name": "Body" } ] }""";
        // Parse itself throws, so a broken reference is found before any object is built.
        var e = Assert.Throws<InvalidDataException>(() => SceneTemplate.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_reference_of_the_wrong_kind_is_left_empty_with_an_error_line()
    {
        // These references are well formed and name existing objects, so Parse accepts them and
        // the mismatch shows only in Build. Body has no ReferenceHolder for Twin, and Target takes
        // an object, not a component. Picked is valid and must be filled although the other two
        // fail.
        var json = """
            { "name": "P", "components": [ { "type": "Engine.Tests.ReferenceHolder", "fields": {
                "Twin": { "ref": "Body" }, "Target": { "ref": "Body", "component": "Engine.Tests.TemplateProbe" }, "Picked": { "ref": "" } } } ],
              "children": [ { "name": "Body", "components": [ "Engine.Tests.TemplateProbe" ] } ] }
            """;
        var root = SceneTemplate.Parse(json).Build("P");
        var holder = root.GetComponent<ReferenceHolder>()!;

        Assert.Null(holder.Twin);
        Assert.Null(holder.Target);
        Assert.Same(root, holder.Picked);
        Assert.Contains(_s.Errors, e => e.Contains("\"Body\" has no component ReferenceHolder"));
        Assert.Contains(_s.Errors, e => e.Contains("\"Body\" is a TemplateProbe, not a SceneObject"));
    }

    [Fact]
    public void Children_without_a_name_are_reached_by_the_default_name()
    {
        // The only child is an empty entry, yet the path "Object" finds it, so the default name
        // counts when references are resolved.
        var json = """{ "components": [ { "type": "Engine.Tests.ReferenceHolder", "fields": { "Target": { "ref": "Object" } } } ], "children": [ {} ] }""";
        var root = SceneTemplate.Parse(json).Build("P");
        Assert.Same(root.Transform.GetChild(0).SceneObject, root.GetComponent<ReferenceHolder>()!.Target);
    }
}
