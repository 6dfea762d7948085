namespace Engine;

/// <summary>
/// A renderer (particles, a mesh) placed under a canvas, as laid out for a frame: the UI draws it in its place
/// in the canvas's order, before the graphic at <see cref="Before"/> in the frame's draw list, projected through
/// the root canvas <see cref="Root"/> onto the screen.
/// </summary>
public readonly struct UIRendererItem
{
    public UIRendererItem(Renderer renderer, int before, UICanvas root)
    {
        Renderer = renderer;
        Before = before;
        Root = root;
    }

    public Renderer Renderer { get; }
    public int Before { get; }
    public UICanvas Root { get; }
}
