/*
 * Drives the toggle, dropdown, input field and layout rebuild through their public calls and
 * checks both the resulting value and the notifications raised on the way. Listeners append to
 * lists, so the order and number of reports are compared along with the final state. Keyboard
 * tests follow a fixed sequence: queue the input, begin an input frame, then step the driver so
 * that the field reads it.
 */
using System.Numerics;
using Engine;
using Raylib_cs;

namespace Engine.Tests;

[Collection("World")]
public sealed class UIControlTests : UITest
{
    /// <summary>
    /// A layout controller that only records its object's name when it is rebuilt.
    /// </summary>
    private sealed class Stack : Component, IUILayoutController
    {
        /// <summary>
        /// Shared by all instances so that one list shows the order across objects. Being static it
        /// outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<string> Order = new();
        public void RebuildLayout() => Order.Add(Name);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_reports_only_changes()
    {
        var canvas = NewCanvas("canvas");
        var rt = TopLeft("sound", canvas.Transform, 10, 10, 40, 40);
        Add<UIImage>(rt);
        var toggle = Add<UIToggle>(rt);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // The toggle starts off, so this click turns it on and gives the first report.
        UIEventSystem.Click(new Vector2(20, 20));
        toggle.IsOn = true; // already on: no report
        // Switches it off silently, which lets the next click turn it on again and report a second
        // true.
        toggle.SetIsOnWithoutNotify(false);
        UIEventSystem.Click(new Vector2(20, 20));
        toggle.Interactable = false;
        // A toggle that is not interactable keeps its state, so it ends on.
        UIEventSystem.Click(new Vector2(20, 20));

        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_dropdown_keeps_its_value_inside_the_options()
    {
        var dropdown = Add<UIDropdown>(TopLeft("quality", NewCanvas("canvas").Transform, 0, 0, 100, 30));
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);
        dropdown.Value = 3; // no options: stays 0
        Assert.Equal("", dropdown.CaptionText);
        dropdown.AddOptions(new[] { "Low", "Mid", "High" });
        // Clamped to the last index: three options make 7 become 2, and the listener receives 2,
        // not 7.
        dropdown.Value = 7;
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("High", dropdown.CaptionText);
        // Clamped up to 0 and reported. The following ClearOptions finds the value already at 0
        // and adds no further report.
        dropdown.Value = -1;
        dropdown.ClearOptions();
        Assert.Equal(new[] { 2, 0 }, seen);
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void Typing_stops_at_the_character_limit_without_splitting_a_pair()
    {
        var canvas = NewCanvas("canvas");
        var rt = TopLeft("name", canvas.Transform, 10, 10, 200, 30);
        var input = Add<UIInputField>(rt);
        // The limit counts UTF-16 units, not visible characters, which is why an emoji uses up two
        // of the four.
        input.CharacterLimit = 4;
        input.ActivateInputField();
        EngineInput.TypeText("ab\U0001F600cd"); // the emoji is two units: "ab" + pair reaches 4
        EngineInput.BeginFrame();
        Driver.Step(0.02f);
        Assert.Equal("ab\U0001F600", input.Text);

        input.SetTextWithoutNotify("abc");
        // From three units the pair would make five and is skipped whole. Typing then goes on with
        // the next character, which brings the text to exactly four.
        EngineInput.TypeText("\U0001F600d"); // the pair would pass the limit, the letter fits
        EngineInput.BeginFrame();
        Driver.Step(0.02f);
        Assert.Equal("abcd", input.Text);
    }

    [Fact]
    public void A_focused_input_field_takes_typed_characters_and_ends_on_enter()
    {
        var canvas = NewCanvas("canvas");
        var rt = TopLeft("name", canvas.Transform, 10, 10, 200, 30);
        // The click below needs a graphic to hit; without the image the field could not be focused
        // by pointer.
        Add<UIImage>(rt);
        var input = Add<UIInputField>(rt);
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged.AddListener(changes.Add);
        input.OnEndEdit.AddListener(ends.Add);

        EngineInput.TypeText("ignored");
        EngineInput.BeginFrame();
        Driver.Step(0.02f); // not focused: takes nothing
        Assert.Equal("", input.Text);

        UIEventSystem.Click(new Vector2(20, 20));
        Assert.True(input.IsFocused);
        EngineInput.TypeText("abé");
        // The three characters arrive in one frame and cause one change report, not three.
        EngineInput.BeginFrame();
        Driver.Step(0.02f);
        EngineInput.PressKey(KeyboardKey.Backspace);
        EngineInput.BeginFrame();
        Driver.Step(0.02f);
        EngineInput.PressKey(KeyboardKey.Enter);
        EngineInput.BeginFrame();
        Driver.Step(0.02f);

        Assert.Equal("ab", input.Text);
        Assert.Equal(new[] { "abé", "ab" }, changes);
        // Enter ends the edit with the final text and drops the focus without adding a character.
        Assert.Equal(new[] { "ab" }, ends);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void A_layout_rebuild_runs_the_controllers_below_the_rectangle_deepest_first()
    {
        Stack.Order.Clear();
        var canvas = NewCanvas("canvas");
        var list = TopLeft("list", canvas.Transform, 0, 0, 100, 100);
        var row = TopLeft("row", list, 0, 0, 100, 20);
        var cell = TopLeft("cell", row, 0, 0, 20, 20);
        var outside = TopLeft("outside", canvas.Transform, 0, 0, 10, 10);
        // Controllers are added from the outside in, so the expected inside-out order cannot come
        // from the order of adding. The one named outside is not below the list and must not run.
        foreach (var rt in new[] { list, row, cell, outside }) Add<Stack>(rt);

        UILayoutRebuilder.ForceRebuildLayoutImmediate(list);

        Assert.Equal(new[] { "cell", "row", "list" }, Stack.Order);
    }
}
