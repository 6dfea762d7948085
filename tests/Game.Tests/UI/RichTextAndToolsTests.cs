/*
 * Exercises the rich-text effect, the click-outside watcher and the UITools copy and lookup
 * helpers on small scenes built in code. The component tests create objects, set fields and then
 * step a FrameDriver, since the behaviour under test runs with the frame; the UITools tests call
 * static helpers and check the hierarchy directly, with no frame. World and EngineInput are static
 * state, so the constructor and Dispose reset both around every test case.
 */
using System.Numerics;
using Duvenor.Runtime.UI;
using Engine;

namespace Game.Tests.UI;

/// <summary>
/// Membership of the World collection keeps xUnit from running this class in parallel with others
/// in it, which would change the same static world mid-test.
/// </summary>
[Collection("World")]
public sealed class RichTextAndToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so theory rows also start from a reset world and
    /// input.
    /// </summary>
    public RichTextAndToolsTests()
    {
        World.Reset();
        EngineInput.Reset();
    }

    public void Dispose()
    {
        World.Reset();
        EngineInput.Reset();
    }

    /// <summary>
    /// The expected values fit c^2.2 × 255: 0.5 gives about 55.5 and is expected as 55, 0.25 gives
    /// about 12.1 and is expected as 12. A linear scale would give 127.5 for 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 255f)]
    [InlineData(0.5f, 55f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 12f)]
    public void Channels_go_through_the_gamma_curve_to_whole_numbers(float c, float expected) =>
        Assert.Equal(expected, RichTextUVEffect.SwitchColorVal(c));

    /// <summary>
    /// Alpha takes the same curve as the colour channels, so the shadow's 0.5 alpha arrives as 55.
    /// The outline width is divided by ten and serves as both outline and face dilate (2 gives
    /// 0.2), while the underlay dilate passes through unscaled.
    /// </summary>
    [Fact]
    public void The_effect_pushes_its_converted_values_into_the_rich_text_when_it_starts()
    {
        var so = SceneObject.CreateRect("title");
        var text = so.AddComponent<UIRichText>();
        var fx = so.AddComponent<RichTextUVEffect>();
        fx.outlineWidth = 2;
        fx.outlineColor = new Vector4(1, 0.5f, 0, 1);
        fx.shadowColor = new Vector4(0, 0, 1, 0.5f);
        fx.underlayOffsetX = 6;
        fx.underlayOffsetY = -1;
        fx.underlayDilate = 0.3f;
        // The fields must be set before this step, because the effect pushes them when it starts.
        new FrameDriver().Step(0.02f);

        Assert.Equal(new Vector4(255, 55, 0, 255), fx.outlineEffectColor);
        Assert.Equal(new Vector4(255, 55, 0, 255), text.OutlineColor32);
        Assert.Equal(new Vector4(0, 0, 255, 55), fx.effectColor);
        Assert.Equal(new Vector4(0, 0, 255, 55), text.EffectColor32);
        Assert.Equal(0.2f, text.OutlineWidth, 5);
        Assert.Equal(0.2f, text.FaceDilate, 5);
        Assert.Equal(1f, text.UnderlayOffsetX); // 6 / 3 clamped to 1
        Assert.Equal(-1f / 3f, text.UnderlayOffsetY, 5);
        Assert.Equal(0.3f, text.UnderlayDilate, 5);

        // The count is taken after the first push, so an equal count after Refresh proves that
        // unchanged values raise no further change.
        int changes = text.PropertiesChangedCount;
        fx.Refresh(); // the same values: nothing changes
        Assert.Equal(changes, text.PropertiesChangedCount);
    }

    /// <summary>
    /// The rows follow 0.25 / max(1, dilate + outline), where both terms are a tenth of the width.
    /// Width 20 gives 2 + 2 = 4 units, hence 0.25 / 4 = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(2f, "0.25")]    // face dilate and outline 0.2 each: within one unit
    [InlineData(5f, "0.25")]    // exactly one unit together
    [InlineData(10f, "0.125")]  // two units: halved
    [InlineData(20f, "0.0625")]
    public void The_logged_scale_ratio_shrinks_once_dilate_and_outline_pass_one_unit(float outlineWidth, string ratio)
    {
        using var log = new Game.Tests.Core.EngineLogCapture();
        var so = SceneObject.CreateRect("title");
        so.AddComponent<UIRichText>();
        var fx = so.AddComponent<RichTextUVEffect>();
        fx.outlineWidth = outlineWidth;
        new FrameDriver().Step(0.02f);
        fx.ShowRadio();
        Assert.Contains(log.Lines, l => l.Text == "RichTextUVEffect title: scale ratio A " + ratio);
    }

    [Fact]
    public void A_press_outside_the_watched_rectangle_calls_back_and_one_inside_does_not()
    {
        var canvas = SceneObject.CreateRect("canvas");
        canvas.AddComponent<UICanvas>();
        var target = SceneObject.CreateRect("popup", canvas.Transform).RectTransform!;
        target.AnchorMin = target.AnchorMax = new Vector2(0, 1);
        target.Pivot = new Vector2(0, 1);
        target.SizeDelta = new Vector2(100, 100);
        target.AnchoredPosition = Vector2.Zero; // screen (0,0)-(100,100)
        var watcher = canvas.AddComponent<UIClickOutside>();
        int calls = 0;
        var driver = new FrameDriver();

        // A null target is accepted and mutes the watcher; the second Init then replaces target
        // and callback on the same component.
        watcher.Init(null, () => calls++);
        Press(driver, new Vector2(300, 300)); // no target: never
        watcher.Init(target, () => calls++);
        Press(driver, new Vector2(50, 50));
        Assert.Equal(0, calls);
        Press(driver, new Vector2(300, 300));
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Sends a full press and release before the frame begins, then steps, so the watcher's update
    /// sees them as input of that frame.
    /// </summary>
    private static void Press(FrameDriver driver, Vector2 at)
    {
        EngineInput.SendPointer(PointerEventKind.Down, at);
        EngineInput.SendPointer(PointerEventKind.Up, at);
        EngineInput.BeginFrame();
        driver.Step(0.02f);
    }

    [Fact]
    public void Tools_copy_templates_under_a_parent_and_find_components_by_path()
    {
        var parent = SceneObject.CreateRect("list");
        // A layer other than the default shows below that a copy takes its parent's layer, just as
        // the template's scale of 2 shows that a copy's scale is set back to one.
        parent.Layer = 5;
        var template = SceneObject.CreateRect("row");
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject.CreateRect("label", template.Transform).AddComponent<UIText>();
        var rows = UITools.AddChilds<UIText>(parent, template.Transform.Find("label")!.SceneObject, 3, true);
        Assert.Equal(3, rows!.Count);
        Assert.Equal(3, parent.Transform.ChildCount);
        var copy = UITools.AddChild(parent, template)!;
        Assert.Equal(5, copy.Layer);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.NotNull(UITools.FindComponent<UIText>("label", copy));
        Assert.Null(UITools.FindComponent<UIText>("missing/path", copy));
        Assert.NotNull(UITools.GetChildCompoentByName<UIText>(copy.Transform, "label"));
        Assert.Null(UITools.GetChildCompoentByName<UIText>(null, "label"));
        Assert.Null(UITools.AddChilds<UIText>(null, template, 2, true));

        // The copy is the parent's fourth child, after the three labels, and stands for the
        // children being switched off.
        UITools.ActiveChildren(parent.Transform, false);
        Assert.False(copy.ActiveSelf);
    }

    /// <summary>
    /// All four combinations are needed: a copy that merely inherited the template's active state
    /// would pass the two rows where both flags agree. The template's own state must survive the
    /// copying.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Copies_are_shown_or_hidden_by_the_flag_whatever_the_template_state(bool templateActive, bool isShow)
    {
        var parent = SceneObject.CreateRect("list");
        var template = SceneObject.CreateRect("row");
        template.AddComponent<UIImage>();
        template.SetActive(templateActive);
        var rows = UITools.AddChilds<UIImage>(parent, template, 2, isShow)!;
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Equal(isShow, r!.SceneObject.ActiveSelf));
        Assert.Equal(templateActive, template.ActiveSelf);
    }
}
