/*
 * Builds a modal panel from engine UI: a dimming backdrop over the given layer, a centred box, a
 * title, a message and a row of buttons. The SDK's UI module reaches it through the
 * IQernoPanelHost interface on the shared Host, which forwards to the static Show. The returned
 * scene object is the handle for closing the panel or finding a button. No list of open panels is
 * kept, so the caller must hold that handle if it wants to close the panel itself.
 */
using System.Numerics;
using Engine;

namespace Duvenor.Runtime.Platform;

/// <summary>
/// Builds the publisher stand-in's small modal panels (title, message, buttons) in engine UI under the layer
/// the SDK UI module was prepared with. Each button closes the panel and then runs its action.
/// </summary>
public sealed class StandInPanel : Vendors.Qerno.Modules.IQernoPanelHost
{
    public static readonly StandInPanel Host = new();

    /// <summary>
    /// A root that is not a Transform becomes null in the cast, and Show then returns null without
    /// building anything.
    /// </summary>
    object? Vendors.Qerno.Modules.IQernoPanelHost.Show(object? root, string name, string title, string message, (string label, Action? action)[] buttons) =>
        Show(root as Transform, name, title, message, buttons);

    void Vendors.Qerno.Modules.IQernoPanelHost.Close(object panel)
    {
        // Besides the type test, the object's own engine truth value must hold, so a handle that
        // fails either test is ignored rather than destroyed.
        if (panel is SceneObject o && o) EngineObject.Destroy(o);
    }

    public static readonly Vector4 Face = new(0.16f, 0.2f, 0.3f, 1f);
    public static readonly Vector4 Accent = new(0.35f, 0.78f, 0.55f, 1f);

    /// <summary>The panel's scene object, or null without a layer to build under.</summary>
    public static SceneObject? Show(Transform? layer, string name, string title, string message, params (string label, Action? action)[] buttons)
    {
        if (layer is null || !layer) return null;
        var root = SceneObject.CreateRect(name, layer);
        root.Layer = layer.SceneObject.Layer;
        Stretch(root.RectTransform!, Vector2.Zero, Vector2.One);
        root.AddComponent<UIImage>().Color = new Vector4(0f, 0f, 0f, 0.55f);

        var box = SceneObject.CreateRect("Box", root.Transform);
        var rt = box.RectTransform!;
        // With both anchors on one point, SizeDelta is the box's full size instead of a margin to
        // its parent.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(620, 320);
        box.AddComponent<UIImage>().Color = Face;

        // Heights are fractions of the box: buttons take 0.06 to 0.28, the message 0.35 to 0.72
        // and the title 0.72 to 0.95. In a box 320 high the title runs from 230.4 to 304.
        AddText(box.Transform, "Title", title, 28, new Vector2(0, 0.72f), new Vector2(1, 0.95f));
        AddText(box.Transform, "Message", message, 20, new Vector2(0.05f, 0.35f), new Vector2(0.95f, 0.72f));

        int n = buttons.Length;
        for (int i = 0; i < n; i++)
        {
            var (label, action) = buttons[i];
            var b = SceneObject.CreateRect(label + "Btn", box.Transform);
            var brt = b.RectTransform!;
            // Each button gets an equal slot of the width and leaves a tenth of it free on either
            // side. Two buttons span 0.05 to 0.45 and 0.55 to 0.95. With no buttons the loop never
            // divides by n, and the panel can only be closed through its handle.
            float left = (i + 0.1f) / n, right = (i + 0.9f) / n;
            brt.AnchorMin = new Vector2(left, 0.06f);
            brt.AnchorMax = new Vector2(right, 0.28f);
            brt.OffsetMin = brt.OffsetMax = Vector2.Zero;
            b.AddComponent<UIImage>().Color = Accent;
            var button = b.AddComponent<UIButton>();
            AddText(b.Transform, "Text", label, 22, Vector2.Zero, Vector2.One).Color = new Vector4(0.05f, 0.05f, 0.08f, 1f);
            // The label and action are declared inside the loop, so each listener keeps its own
            // pair. The panel is destroyed before the action runs, which lets the action open
            // another panel; a null action only closes.
            button.OnClick.AddListener(() =>
            {
                EngineObject.Destroy(root);
                action?.Invoke();
            });
        }
        return root;
    }

    /// <summary>The button labelled <paramref name="label"/> of a shown panel (for a person's click or a test).</summary>
    public static UIButton? Button(SceneObject panel, string label) =>
        panel.Transform.Find("Box/" + label + "Btn")?.SceneObject.GetComponent<UIButton>();

    private static UIText AddText(Transform parent, string name, string text, int size, Vector2 min, Vector2 max)
    {
        var o = SceneObject.CreateRect(name, parent);
        Stretch(o.RectTransform!, min, max);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = new Vector4(1f, 1f, 1f, 1f);
        // Keeps a label from catching the pointer in front of the button it lies on.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Zero offsets put the edges exactly on the anchors, so min and max act as fractions of the
    /// parent's size.
    /// </summary>
    private static void Stretch(RectTransform rt, Vector2 min, Vector2 max)
    {
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
