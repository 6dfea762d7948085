/*
 * Drives dropdown, toggle, input field and layout controls through EngineExtension and compares
 * what the listeners recorded with what was assigned. Each listener is the Add method of a plain
 * list, so the order and number of notifications can be read off directly. The constructor and
 * Dispose both destroy the singletons and then reset the world, so global state does not pass
 * between tests, and the shared "World" collection keeps xUnit from running its classes in
 * parallel.
 */
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Services;
using Engine;

namespace Game.Tests.Services;

/// <summary>The control helpers: listeners in and out (a removal replays the current value) and the layout rebuild.</summary>
[Collection("World")]
public sealed class EngineExtensionControlTests : IDisposable
{
    private sealed class Rebuilt : Component, IUILayoutController
    {
        public int Count;
        public void RebuildLayout() => Count++;
    }

    public EngineExtensionControlTests()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    public void Dispose()
    {
        SingletonManager.Instance.DestorySingletons();
        World.Reset();
    }

    [Fact]
    public void Removing_a_listener_replays_the_current_value_to_the_ones_left()
    {
        var dropdown = new SceneObject("dd").AddComponent<UIDropdown>();
        EngineExtension.AddOptionsEx(dropdown, new[] { "A", "B" });
        EngineExtension.AddOptionsEx(dropdown, new[] { "C" });
        Assert.Equal(new[] { "A", "B", "C" }, dropdown.Options);
        var kept = new List<int>();
        var gone = new List<int>();
        Action<int> goneAction = gone.Add;
        EngineExtension.AddListener(dropdown, kept.Add);
        EngineExtension.AddListener(dropdown, goneAction);
        dropdown.Value = 2;
        // goneAction is detached before the replay: kept gets 2 from the assignment and 2 again
        // from the removal, while gone stays at one entry.
        EngineExtension.RemoveListener(dropdown, goneAction);
        Assert.Equal(new[] { 2, 2 }, kept);
        Assert.Equal(new[] { 2 }, gone);

        var toggle = new SceneObject("tg").AddComponent<UIToggle>();
        var flags = new List<bool>();
        Action<bool> onFlag = flags.Add;
        EngineExtension.AddListener(toggle, onFlag);
        toggle.IsOn = true;
        // With onFlag already out, the replay has no receiver, and the later change to false does
        // not reach the list either.
        EngineExtension.RemoveListener(toggle, onFlag);
        toggle.IsOn = false;
        Assert.Equal(new[] { true }, flags);

        var input = new SceneObject("in").AddComponent<UIInputField>();
        var texts = new List<string>();
        EngineExtension.AddListener(input, texts.Add);
        input.Text = "hi";
        // Removing null detaches nothing but still replays, hence the second "hi".
        EngineExtension.RemoveListener(input, (Action<string>?)null);
        Assert.Equal(new[] { "hi", "hi" }, texts);

        EngineExtension.AddListener((UIToggle?)null, onFlag); // a missing control: nothing
        EngineExtension.RemoveListener((UIDropdown?)null, goneAction);
    }

    [Fact]
    public void The_layout_rebuild_through_a_transform_needs_a_layout_rectangle()
    {
        var panel = SceneObject.CreateRect("panel");
        var rebuilt = panel.AddComponent<Rebuilt>();
        EngineExtension.ForceRebuildLayoutImmediate((Transform)panel.RectTransform!);
        Assert.Equal(1, rebuilt.Count);

        // Built without CreateRect, so there is no layout rectangle and the controller must not be
        // called.
        var plain = new SceneObject("plain");
        var notRebuilt = plain.AddComponent<Rebuilt>();
        EngineExtension.ForceRebuildLayoutImmediate(plain.Transform);
        Assert.Equal(0, notRebuilt.Count);
    }
}
