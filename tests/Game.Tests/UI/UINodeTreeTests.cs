/*
 * Checks UINode through a recording subclass: its hooks append "tag.event" strings to one list
 * shared by the nodes of a test, so a single array comparison proves both which hooks ran and in
 * what order. The last two tests turn to UIRoot, first for the canvas it adds or keeps, then for
 * the layer GetYoskUI finds again. Singletons, world and GameHelper are static state, so they are
 * cleared both before and after a test.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Game.Tests.UI;

/// <summary>The UI node tree's propagation order, and the UI root's canvas and SDK-bridge layer.</summary>
[Collection("World")]
public sealed class UINodeTreeTests : IDisposable
{
    private readonly List<string> _calls = new();

    public UINodeTreeTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
        GameHelper.Destroy();
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        GameHelper.Destroy();
        World.Reset();
    }

    private sealed class Node : UINode
    {
        /// <summary>
        /// Stays null until Make assigns it, so a hook that runs inside AddComponent records
        /// nothing instead of throwing.
        /// </summary>
        public List<string>? Calls;
        public string Tag = "";
        public int Shows;
        protected override void OnInit() => Calls?.Add(Tag + ".init");
        protected override void OnDeinit() => Calls?.Add(Tag + ".deinit");
        protected override void OnShow() { Shows++; Calls?.Add(Tag + ".show"); }
        protected override void OnHide() => Calls?.Add(Tag + ".hide");
        protected override void OnIntent(object? intent) => Calls?.Add(Tag + ".intent:" + intent);
    }

    /// <summary>
    /// Sets list and tag after AddComponent returns, so the expected arrays start with the first
    /// call a test makes itself.
    /// </summary>
    private Node Make(string tag, bool active = true)
    {
        var go = new SceneObject(tag);
        go.SetActive(active);
        var n = go.AddComponent<Node>();
        n.Calls = _calls;
        n.Tag = tag;
        return n;
    }

    [Fact]
    public void Show_and_hide_run_the_node_before_its_children_in_and_after_them_out()
    {
        var root = Make("root");
        var a = Make("a");
        var b = Make("b");
        root.AddChild("a", a);
        root.AddChild("b", b);
        root.Show();
        // The second Show must be a no-op: the list holds one entry per node and Shows stays 1.
        root.Show();
        Assert.Equal(new[] { "root.show", "a.show", "b.show" }, _calls);
        Assert.Equal(1, root.Shows);
        Assert.True(root.SceneObject.ActiveSelf && a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);

        _calls.Clear();
        root.Intent(7);
        root.Hide();
        // Intent goes parent first, Hide goes children first. Siblings keep the order they were
        // added in both ways; hiding does not reverse them.
        Assert.Equal(new[] { "root.intent:7", "a.intent:7", "b.intent:7", "a.hide", "b.hide", "root.hide" }, _calls);
        Assert.False(root.SceneObject.ActiveSelf);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Hide_of_a_node_never_shown_does_nothing_and_deinit_hides_before_it_deinitialises()
    {
        var node = Make("n");
        // Hide on a node that is not visible must not reach OnHide.
        node.Hide();
        Assert.Empty(_calls);
        var child = Make("c");
        node.AddChild("c", child);
        node.Show();
        _calls.Clear();
        // Deinit of a visible node makes two full passes, each children first: the whole tree
        // hides, then the whole tree deinitialises.
        node.Deinit();
        Assert.Equal(new[] { "c.hide", "n.hide", "c.deinit", "n.deinit" }, _calls);
        Assert.False(node.IsVisible);
        Assert.False(node.IsInit);
    }

    [Fact]
    public void Children_are_replaced_by_key_and_an_unknown_key_removes_nothing()
    {
        var root = Make("root");
        var first = Make("first");
        var second = Make("second");
        root.AddChild("x", first);
        // The same key takes over the slot, so the count below is 1 and not 2.
        root.AddChild("x", second);
        Assert.Same(second, root.GetChild("x"));
        Assert.Same(root, second.Parent);
        root.RemoveChild("nope");
        Assert.Equal(1, root.ChildCount);
        Assert.Same(root, second.Parent);
        root.RemoveChild("x");
        Assert.Null(second.Parent);
        Assert.Equal(0, root.ChildCount);
    }

    [Fact]
    public void The_root_adds_a_scaled_canvas_only_where_there_is_none()
    {
        var bare = new SceneObject("Bare").AddComponent<UIRoot>();
        var scaler = bare.SceneObject.GetComponent<UICanvasScaler>()!;
        Assert.NotNull(bare.Canvas);
        Assert.Equal((UIScaleMode.ScaleWithScreenSize, new System.Numerics.Vector2(1920, 1080), 1f),
            (scaler.ScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
        // A match value of 1 scales by height: 720 / 1080 is about 0.6667, compared to four
        // decimals.
        Assert.Equal(720f / 1080f, scaler.ScaleFor(1280, 720), 4);
        SingletonManager.Instance.DestorySingletons();

        var withCanvas = new SceneObject("Own");
        var canvas = withCanvas.AddComponent<UICanvas>();
        // A value unlike the default, so a root that reconfigured an existing canvas would show up
        // in the last assertion.
        canvas.SortingOrder = 7;
        var root = withCanvas.AddComponent<UIRoot>();
        Assert.Same(canvas, root.Canvas);
        Assert.Null(withCanvas.GetComponent<UICanvasScaler>());
        Assert.Equal(7, canvas.SortingOrder);
    }

    [Fact]
    public void Every_new_root_finds_the_layer_made_before_instead_of_adding_another()
    {
        LaunchScene.Register();
        Scenes.Load(LaunchScene.SceneName);
        var first = UIRoot.Instance.GetYoskUI();
        Assert.Same(first, UIRoot.Instance.GetYoskUI());
        Assert.Same(SceneObject.Find(GameHelper.UIRootPath)!.Transform, first.Parent);
        // A later root (as after a return to login, while the layer still stands) finds that layer.
        var later = new SceneObject("LaterRoot").AddComponent<UIRoot>();
        Assert.Same(first, later.GetYoskUI());
        var uiRoot = SceneObject.Find(GameHelper.UIRootPath)!.Transform;
        // Identity alone would not reveal a second layer beside the first, so the direct children
        // with the layer's name are counted.
        int layers = 0;
        for (int i = 0; i < uiRoot.ChildCount; i++)
            if (uiRoot.GetChild(i).SceneObject.Name == UIRoot.YoskUIName) layers++;
        Assert.Equal(1, layers);
    }
}
