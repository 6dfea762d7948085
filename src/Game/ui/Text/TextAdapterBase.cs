using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The adapter over one text component of type <typeparamref name="TText"/> on a scene object. Without a
/// component the getters answer "", white and 0 and the setters do nothing.
/// Pooled: <see cref="Clear"/> forgets the component.
/// </summary>
public abstract class TextAdapterBase<TText> : IUITextAdapter, IClear where TText : UIText
{
    public TText? mText;

    public void Init(SceneObject go) => mText = go is null ? null : Find(go);

    protected virtual TText? Find(SceneObject go) => go.GetComponent<TText>();

    private TText? Live => mText is not null && !mText.IsDestroyed ? mText : null;

    public string text
    {
        get => Live?.Text ?? string.Empty;
        set
        {
            if (Live is { } t) t.Text = value;
        }
    }

    public Vector4 color
    {
        get => Live?.Color ?? Vector4.One;
        set
        {
            if (Live is { } t) t.Color = value;
        }
    }

    /// <summary>The component's preferred size; 0 without a component (nothing to measure).</summary>
    public float preferredWidth => Live?.PreferredWidth ?? 0f;

    public float preferredHeight => Live?.PreferredHeight ?? 0f;

    public void Clear() => mText = null;
}

/// <summary>The adapter over the plain UI text.</summary>
public sealed class CanvasTextAdapter : TextAdapterBase<UIText>
{
    // The plain adapter binds a plain text only: a rich-text component is the other adapter's.
    protected override UIText? Find(SceneObject go)
    {
        var texts = new List<UIText>(2);
        go.GetComponents(texts);
        foreach (var t in texts)
            if (t is not UIRichTextBase) return t;
        return null;
    }
}

/// <summary>The adapter over the rich-text component.</summary>
public sealed class CanvasRichTextAdapter : TextAdapterBase<UIRichTextBase> { }
