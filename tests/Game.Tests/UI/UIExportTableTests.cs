/*
 * Checks UIHierarchy, a table that maps string keys to objects and components of a UI tree.
 * GetItemByKey looks at the entry's exact type: for a known type it answers with an OpenUIWrapper
 * on the entry's object, otherwise with the entry itself. The tests build a small tree, fill the
 * table through its indexer and then compare wrapper kind, typed slots and unlock flags. They also
 * cover duplicate keys and instantiated copies.
 */
using System.Numerics;
using Duvenor.Modular.UI;
using Duvenor.Runtime.Hud;
using Duvenor.Runtime.Shell;
using Duvenor.Runtime.UI;
using Engine;
using Game.Tests.Core;
using Kind = Duvenor.Runtime.UI.UIWrapperDefine.ObjTypeDefine;

namespace Game.Tests.UI;

/// <summary>
/// The engine world is global, so these tests share the collection that keeps them from running in
/// parallel with its other users, and reset the world before and after.
/// </summary>
[Collection("World")]
public sealed class UIExportTableTests : IDisposable
{
    public UIExportTableTests() => World.Reset();

    public void Dispose() => World.Reset();

    private static SceneObject Rect(string name, Transform? parent = null) => SceneObject.CreateRect(name, parent);

    /// <summary>
    /// A subclass of a known type; it shows that the match is on the exact type and not on
    /// inheritance.
    /// </summary>
    private sealed class SubText : LocalizationText { }

    /// <summary>
    /// The keys are the names used in the InlineData rows below. A maker adds its component to the
    /// given object and returns what is to be stored in the table, so a new row needs a maker with
    /// the same name.
    /// </summary>
    private static readonly Dictionary<string, Func<SceneObject, EngineObject>> Makers = new()
    {
        ["object"] = so => so,
        ["plain text"] = so => so.AddComponent<UIText>(),
        ["localized text"] = so => so.AddComponent<LocalizationText>(),
        ["open localized text"] = so => so.AddComponent<OpenLocalizationText>(),
        ["rich base"] = so => so.AddComponent<UIRichTextBase>(),
        ["rich text"] = so => so.AddComponent<UIRichText>(),
        ["localized rich"] = so => so.AddComponent<LocalizationRichText>(),
        ["plain image"] = so => so.AddComponent<UIImage>(),
        ["plain raw image"] = so => so.AddComponent<UIRawImage>(),
        ["self-loading image"] = so => so.AddComponent<UIDynamicImage>(),
        ["open self-loading raw image"] = so => so.AddComponent<OpenUIDynamicRawImage>(),
        ["hole mesh"] = so => so.AddComponent<HoleMesh>(),
    };

    /// <summary>
    /// The last value names the wrapper property that must hold the item; null means that no slot
    /// is filled. Plain text, for example, gets Kind.Text but no Text slot, while localized text
    /// gets both.
    /// </summary>
    [Theory]
    [InlineData("object", Kind.SceneObject, null)]
    [InlineData("plain text", Kind.Text, null)]
    [InlineData("localized text", Kind.Text, "Text")]
    [InlineData("open localized text", Kind.Text, "Text")]
    [InlineData("rich base", Kind.RichText, null)]
    [InlineData("rich text", Kind.RichText, null)]
    [InlineData("localized rich", Kind.RichText, "RichText")]
    [InlineData("plain image", Kind.Image, null)]
    [InlineData("plain raw image", Kind.RawImage, null)]
    [InlineData("self-loading image", Kind.Image, "Image")]
    [InlineData("open self-loading raw image", Kind.RawImage, "RawImage")]
    [InlineData("hole mesh", Kind.MaskableGraphic, "MaskableGraphic")]
    public void A_fetch_wraps_the_entry_typed_by_its_exact_type(string what, Kind kind, string? slot)
    {
        var root = Rect("root");
        var table = root.AddComponent<UIHierarchy>();
        var item = Makers[what](Rect("item", root.Transform));
        table["k"] = item;

        var w = Assert.IsType<OpenUIWrapper>(table.GetItemByKey("k"));
        Assert.Equal(kind, w.TypeEnum);
        // Rows without a slot fall through to null here and are covered by the colour check
        // instead.
        object? filled = slot switch
        {
            "Text" => w.Text,
            "RichText" => w.RichText,
            "Image" => w.Image,
            "RawImage" => w.RawImage,
            "MaskableGraphic" => w.MaskableGraphic,
            _ => null,
        };
        if (slot is not null) Assert.Same(item, filled);
        // A plain engine graphic fills no slot: colour answers the default.
        if (slot is null && kind != Kind.SceneObject) Assert.Equal(new Vector4(0, 0, 0, 1), w.color);
    }

    [Fact]
    public void Unlisted_types_nested_tables_and_absent_keys_are_answered_as_they_are()
    {
        var root = Rect("root");
        var table = root.AddComponent<UIHierarchy>();
        // Before the first entry the key list is null, not empty, so callers have to check for it.
        Assert.Null(table.GetItemKeys());
        var sub = Rect("sub", root.Transform).AddComponent<SubText>();
        var nested = Rect("nested", root.Transform).AddComponent<UIHierarchy>();
        var button = Rect("button", root.Transform).AddComponent<UIButton>();
        table["sub"] = sub;
        table["nested"] = nested;
        table["button"] = button;

        Assert.Same(sub, table.GetItemByKey("sub"));
        // A type that is not listed gets no wrapper component added to its object either.
        Assert.Null(sub.SceneObject.GetComponent<UIWrapper>());
        Assert.Same(button, table.GetItemByKey("button"));
        Assert.Same(nested, table.GetItemByKey("nested"));
        // A nested table is returned as itself, yet the fetch still leaves a wrapper of kind None
        // on its object.
        Assert.Equal(Kind.None, nested.SceneObject.GetComponent<OpenUIWrapper>()!.TypeEnum);
        Assert.Null(table.GetItemByKey("missing"));
        Assert.Equal(new[] { "sub", "nested", "button" }, table.GetItemKeys());
        // This lookup accepts a base type, unlike the exact match of GetItemByKey, and answers
        // null when the entry is of another type.
        Assert.Same(sub, table.GetSerializeComponent<LocalizationText>("sub"));
        Assert.Null(table.GetSerializeComponent<UIImage>("sub"));

        EngineObject.DestroyImmediate(button.SceneObject);
        Assert.Same(button, table.GetItemByKey("button")); // the dead entry itself
    }

    [Fact]
    public void A_second_fetch_reuses_the_wrapper_and_resets_its_flags_from_the_object()
    {
        var root = Rect("root");
        var table = root.AddComponent<UIHierarchy>();
        var go = Rect("panel", root.Transform);
        table["panel"] = go;
        var w = (UIWrapper)table.GetItemByKey("panel")!;
        // Switches the object off and clears two flags by hand, so that the next fetch has
        // something to reset.
        w.SetActiveBySystemUnlock(false);
        Assert.False(go.ActiveSelf);
        w.GuideUnlockFlag = false;

        // The fetch sets the system and guide flags to true again but takes ComUnlockFlag from the
        // object, which is inactive now.
        var again = (UIWrapper)table.GetItemByKey("panel")!;
        Assert.Same(w, again);
        Assert.True(again.SystemUnlockFlag && again.GuideUnlockFlag);
        Assert.False(again.ComUnlockFlag); // the object's own flag at this moment
        // The object shows when its flags agree: ComUnlockFlag is still false, so the system
        // unlock alone changes nothing until SetActive(true) sets it.
        again.SetActiveBySystemUnlock(true);
        Assert.False(go.ActiveSelf);
        again.SetActive(true);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void A_key_keeps_its_first_object_and_the_rejected_one_is_logged()
    {
        using var log = new EngineLogCapture();
        var root = Rect("root");
        var table = root.AddComponent<UIHierarchy>();
        var first = Rect("first", root.Transform);
        table["k"] = first;
        // A second object for a taken key is dropped, and the log names both the key and that
        // object. Null under a new key is accepted and reads back as null.
        table["k"] = Rect("second", root.Transform);
        table["n"] = null;
        Assert.Same(first, table["k"]);
        Assert.Null(table["n"]);
        Assert.Equal(1, log.Count("has same key:[k]  [second]"));
    }

    [Fact]
    public void An_instantiated_template_points_its_table_at_its_own_objects()
    {
        var template = Rect("template");
        var table = template.AddComponent<UIHierarchy>();
        var label = Rect("label", template.Transform).AddComponent<LocalizationText>();
        table["label"] = label;
        // Instantiate has to remap the table's references into the copy; otherwise a fetch on the
        // copy would wrap and change the template's label.
        var copy = EngineObject.Instantiate(template);
        var copied = copy.GetComponent<UIHierarchy>()!;
        var w = (UIWrapper)copied.GetItemByKey("label")!;
        Assert.Same(copy.Transform.Find("label")!.SceneObject, w.SceneObject);
        Assert.NotSame(label, w.Text);
        Assert.True(copied.IsNest);
    }
}
