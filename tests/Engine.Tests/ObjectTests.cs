/*
 * Pins down the lifetime and tree rules of scene objects: destruction, scene loads, copying from
 * templates, lookup by path, sibling order and activation. Holder serves as the probe component,
 * carrying references for the copy tests and counting its OnCreate calls. Most tests build objects
 * in the active scene and act on them directly; those about deferred work call Driver.Step to
 * reach the end of a frame. Failures that are logged instead of thrown are read back from Errors.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>
/// Its fields cover the cases a deep copy has to tell apart: a list and an array of values,
/// references into the copied tree, and a reference leading out of it.
/// </summary>
internal sealed class Holder : Component
{
    public List<int> Numbers = new() { 1, 2 };
    public int[] Slots = { 7, 8 };
    public Transform? Target;           // points into the template tree
    public SceneObject? Outside;        // points at an object outside it
    public List<Component> Friends = new();
    public int CreatedCount;

    /// <summary>
    /// A template's count stays 0 and a live object's reaches 1, so the count shows both a missed
    /// and a repeated callback.
    /// </summary>
    protected internal override void OnCreate() => CreatedCount++;
}

/// <summary>
/// The scene registry and the active scene are static, so these tests must not overlap with others
/// that use them; sharing the collection keeps them in sequence.
/// </summary>
[Collection("World")]
public sealed class ObjectTests : WorldTest
{
    /// <summary>
    /// Destroy only marks the object until the frame is over, while DestroyImmediate acts at once.
    /// Both must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroyed_object_and_its_components_compare_as_absent(bool atEndOfFrame)
    {
        var so = new SceneObject("o");
        var holder = so.AddComponent<Holder>();
        var transform = so.Transform;
        if (atEndOfFrame)
        {
            EngineObject.Destroy(so);
            Assert.False(so == null); // still there until the frame ends
            Driver.Step(0.02f);
        }
        else EngineObject.DestroyImmediate(so);

        // The C# reference is still set here; the overloaded == answers that the object is gone.
        // The component and the transform go with their object.
        Assert.True(so == null);
        Assert.True(holder == null);
        Assert.True(transform == null);
        // Uses the conversion to bool, which is false for a destroyed object.
        Assert.False(so);
        Assert.True(so!.Equals(null));
        Assert.Null(SceneObject.Find("o"));
        Assert.DoesNotContain(so, Scenes.Active.Roots);
    }

    [Fact]
    public void Destroyed_objects_stay_distinct_keys()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var map = new Dictionary<EngineObject, string> { [a] = "a", [b] = "b" };
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.True(a == b); // both absent to ==
        Assert.False(a.Equals(b)); // but Equals agrees with the hash code
        // The dictionary goes by Equals and GetHashCode, not ==. If destroyed objects were equal
        // there too, removing b could take out the entry of a.
        Assert.True(map.Remove(b));
        Assert.Equal("a", Assert.Single(map).Value);
    }

    [Fact]
    public void Destroyed_component_leaves_its_object()
    {
        var so = new SceneObject("o");
        var holder = so.AddComponent<Holder>();
        EngineObject.DestroyImmediate(holder);
        Assert.True(holder == null);
        Assert.False(so == null);
        // The destroyed component is taken off its object, and the object itself lives on.
        Assert.Null(so.GetComponent<Holder>());
        Assert.Equal(1, so.ComponentCount); // only the transform
    }

    [Fact]
    public void Kept_object_survives_a_scene_load_and_the_rest_goes()
    {
        SceneObject? built = null;
        // The builder runs when the scene is loaded, not at registration, so built is filled by
        // the Load below.
        Scenes.Register("First", _ => built = new SceneObject("FromFirst"));
        Scenes.Register("Second", _ => new SceneObject("FromSecond"));
        Scenes.Load("First");
        Assert.Equal("First", Scenes.Active.Name);

        var kept = new SceneObject("Kept");
        var child = new SceneObject("Child");
        child.Transform.SetParent(kept.Transform);
        var holder = child.AddComponent<Holder>();
        // Called with a component on the child, yet the whole tree moves: Kept and Child both end
        // up in PersistentScene.
        EngineObject.KeepAcrossLoads(holder); // the root goes along
        var plain = new SceneObject("Plain");

        // Outside a frame the load is done when the call returns, so the results can be checked
        // without a step.
        Scenes.Load("Second");

        Assert.Equal("Second", Scenes.Active.Name);
        Assert.True(built == null);
        Assert.True(plain == null);
        Assert.False(kept == null);
        Assert.False(holder == null);
        Assert.Same(Scenes.PersistentScene, kept.Scene);
        Assert.Same(Scenes.PersistentScene, child.Scene);
        Assert.Same(child, SceneObject.Find("Kept/Child"));
        Assert.NotNull(SceneObject.Find("FromSecond"));
        Assert.Same(Scenes.Active, Scenes.GetByName("Second"));
        Assert.Null(Scenes.GetByName("First"));
        // Moving to the persistent scene is not a new creation, so OnCreate has still run just
        // once.
        Assert.Equal(1, holder.CreatedCount);
    }

    [Fact]
    public void Scene_load_during_a_frame_waits_for_its_end()
    {
        Scenes.Register("Next", _ => new SceneObject("InNext"));
        var so = new SceneObject("Asker");
        var asker = so.AddComponent<LoadAsker>();
        Driver.Step(0.02f);
        // The asker has been destroyed with its scene by now, but its plain field can still be
        // read because the C# object exists as long as it is referenced.
        Assert.True(asker.SawOldSceneAfterAsking);
        Assert.Equal("Next", Scenes.Active.Name);
        Assert.True(so == null);
    }

    /// <summary>
    /// Asks for the load from inside a frame and records at once what it sees, since after the step
    /// the old scene is gone.
    /// </summary>
    private sealed class LoadAsker : Component
    {
        public bool SawOldSceneAfterAsking;

        protected internal override void OnUpdate()
        {
            Scenes.Load("Next");
            // The old scene must still be active and searchable right after the request; the
            // switch comes only at the end of the step.
            SawOldSceneAfterAsking = Scenes.Active.Name != "Next" && SceneObject.Find("Asker") is not null;
        }
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_keeps_the_active_one()
    {
        var active = Scenes.Active;
        // An unknown name does not throw. The caller learns of it only from the log, and the
        // active scene is left as it was.
        Scenes.Load("Nowhere");
        Assert.Same(active, Scenes.Active);
        Assert.Contains(Errors, e => e.Contains("Nowhere"));
    }

    /// <summary>
    /// Builds Unit &gt; Gun &gt; Sight as templates. Unit's Holder points at Gun's transform, at
    /// Gun's Holder through Friends, and at the object passed in. Sight is inactive and Gun's
    /// Holder is disabled, so a copy has to carry both states over.
    /// </summary>
    private static SceneObject MakeTemplate(SceneObject outside)
    {
        var root = SceneObject.CreateTemplate("Unit");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Tag = "Enemy";
        root.Layer = 8;
        var gun = SceneObject.CreateTemplate("Gun");
        gun.Transform.SetParent(root.Transform, false);
        gun.Transform.LocalPosition = new Vector3(0, 1, 0);
        var sight = SceneObject.CreateTemplate("Sight");
        sight.Transform.SetParent(gun.Transform, false);
        sight.SetActive(false);
        var holder = root.AddComponent<Holder>();
        holder.Target = gun.Transform;
        holder.Outside = outside;
        var gunHolder = gun.AddComponent<Holder>();
        gunHolder.Enabled = false;
        holder.Friends.Add(gunHolder);
        return root;
    }

    [Fact]
    public void Instantiate_makes_an_independent_deep_copy()
    {
        var outside = new SceneObject("Outside");
        var template = MakeTemplate(outside);
        var templateHolder = template.GetComponent<Holder>()!;
        Assert.Equal(0, templateHolder.CreatedCount); // templates get no callbacks

        // The copy goes into the active scene and becomes live, which is when its components get
        // OnCreate.
        var copy = EngineObject.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.Same(Scenes.Active, copy.Scene);
        Assert.Equal(("Unit", "Enemy", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        var gun = copy.Transform.Find("Gun")!;
        var sight = copy.Transform.Find("Gun/Sight")!;
        Assert.NotSame(template.Transform.GetChild(0), gun);
        Assert.False(sight.SceneObject.ActiveSelf);
        // Unit at (1, 2, 3) plus Gun's local (0, 1, 0) gives (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), gun.Position);

        var holder = copy.GetComponent<Holder>()!;
        var gunHolder = gun.SceneObject.GetComponent<Holder>()!;
        Assert.Equal(1, holder.CreatedCount);
        Assert.Same(gun, holder.Target);               // reference into the tree follows the copy
        Assert.Same(outside, holder.Outside);          // reference out of it stays
        Assert.Same(gunHolder, Assert.Single(holder.Friends));
        Assert.False(gunHolder.Enabled);
        // A disabled component is still created; being disabled does not hold back OnCreate.
        Assert.Equal(1, gunHolder.CreatedCount);

        // Changing the copy leaves the template alone.
        holder.Numbers.Add(3);
        // Writing to the list and the array shows whether their contents were copied or only the
        // references, in which case the template would change as well.
        holder.Slots[0] = 99;
        copy.Transform.LocalPosition = Vector3.Zero;
        gun.SceneObject.Name = "Renamed";
        Assert.Equal(new[] { 1, 2 }, templateHolder.Numbers);
        Assert.Equal(7, templateHolder.Slots[0]);
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        Assert.Equal("Gun", template.Transform.GetChild(0).Name);
        // The template's own reference must still lead to its own Gun and not have been redirected
        // to the copy.
        Assert.Same(template.Transform.GetChild(0), templateHolder.Target);
        Assert.Equal(0, templateHolder.CreatedCount);

        // Destroying the copy leaves the template usable.
        EngineObject.DestroyImmediate(copy);
        var again = EngineObject.Instantiate(template);
        Assert.NotNull(again.Transform.Find("Gun/Sight"));
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_the_local_placement_and_answers_the_matching_component()
    {
        var template = MakeTemplate(new SceneObject("Outside"));
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var gunHolderTemplate = template.Transform.GetChild(0).SceneObject.GetComponent<Holder>()!;

        // Given a component, Instantiate copies the object it sits on with its children, here only
        // the Gun branch, and answers the copy's matching component.
        var gunHolder = EngineObject.Instantiate(gunHolderTemplate, parent.Transform);

        var gunCopy = gunHolder.SceneObject;
        Assert.Equal("Gun", gunCopy.Name);
        Assert.Same(parent.Transform, gunCopy.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), gunCopy.Transform.LocalPosition);
        // The local (0, 1, 0) is kept and now counts from the parent at (10, 0, 0).
        Assert.Equal(new Vector3(10, 1, 0), gunCopy.Transform.Position);
        Assert.Same(parent.Transform.GetChild(0), gunCopy.Transform);
    }

    [Fact]
    public void Instantiating_an_absent_template_is_refused()
    {
        var so = new SceneObject("gone");
        EngineObject.DestroyImmediate(so);
        // The variable is not a null reference, but a destroyed object counts as absent.
        // Assert.Throws wants exactly ArgumentException; a derived type would fail.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(so));
    }

    [Fact]
    public void Find_by_path_sees_active_objects_only()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);

        Assert.Same(root, SceneObject.Find("Root"));
        // A leading slash changes nothing: the first name is a root either way, and each further
        // name must be a direct child of the one before.
        Assert.Same(root, SceneObject.Find("/Root"));
        Assert.Same(b, SceneObject.Find("Root/A/B"));
        Assert.Null(SceneObject.Find("Root/B"));
        Assert.Null(SceneObject.Find("A")); // not a root
        Assert.Same(b.Transform, root.Transform.Find("A/B"));

        // Only A is switched off, but B below it is no longer active in the hierarchy, so the
        // scene-wide search loses it too.
        a.SetActive(false);
        Assert.Null(SceneObject.Find("Root/A/B"));
        Assert.Same(b.Transform, root.Transform.Find("A/B")); // a transform search sees inactive children
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_moves()
    {
        var root = new SceneObject("Root");
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
        // From a, b, c this gives c, a, b. Index 1 is then where a already stands, so the next
        // move leaves the order alone.
        root.Transform.Find("c")!.SetAsFirstSibling();
        root.Transform.Find("a")!.SetSiblingIndex(1);
        var order = new List<string>();
        for (int i = 0; i < root.Transform.ChildCount; i++) order.Add(root.Transform.GetChild(i).Name);
        Assert.Equal(new[] { "c", "a", "b" }, order);
        Assert.Equal(2, root.Transform.Find("b")!.GetSiblingIndex());

        var other = new SceneObject("Other");
        // Roots have an order as well: Other was made after Root and moves to the front of the
        // scene's roots.
        other.Transform.SetAsFirstSibling();
        Assert.Same(other, Scenes.Active.Roots[0]);
    }

    [Fact]
    public void Reparenting_moves_activation_and_refuses_cycles()
    {
        var off = new SceneObject("Off");
        off.SetActive(false);
        var so = new SceneObject("Child");
        var holder = so.AddComponent<Holder>();
        // The child was never switched off itself; it turns inactive because its new parent is,
        // and its component follows.
        so.Transform.SetParent(off.Transform);
        Assert.False(so.ActiveInHierarchy);
        Assert.False(holder.IsActiveAndEnabled);

        // Accepting this would close a loop between the two. It is refused with a logged error,
        // not an exception, and Off stays a root.
        off.Transform.SetParent(so.Transform); // its own child: refused
        Assert.Null(off.Transform.Parent);
        Assert.Contains(Errors, e => e.Contains("descendant"));
    }

    [Fact]
    public void Component_is_named_like_its_object()
    {
        var so = new SceneObject("Before");
        var holder = so.AddComponent<Holder>();
        so.Name = "After";
        // Object and component share one name, so a change through either is seen through the
        // other.
        Assert.Equal("After", holder.Name);
        holder.Name = "ViaComponent";
        Assert.Equal("ViaComponent", so.Name);
    }

    [Fact]
    public void World_finds_live_components_by_type()
    {
        var a = new SceneObject("a").AddComponent<Holder>();
        var inactive = new SceneObject("b");
        var b = inactive.AddComponent<Holder>();
        inactive.SetActive(false);
        // Appears in neither result below: includeInactive brings in switched-off objects, not
        // templates.
        SceneObject.CreateTemplate("t").AddComponent<Holder>();

        var found = new List<Holder>();
        World.Current.FindComponents(found);
        Assert.Equal(new[] { a }, found);
        // The same list is used again, so it is emptied to keep the first result out of the
        // second.
        found.Clear();
        World.Current.FindComponents(found, includeInactive: true);
        Assert.Equal(new[] { a, b }, found);
        Assert.Same(a, World.Current.FindComponent<Holder>());
    }
}
