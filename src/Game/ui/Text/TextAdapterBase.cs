using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The adapter over one text component of type <typeparamref name="TText"/> on a scene object. Without a
/// component the getters answer "" and white and the setters do nothing; the preferred sizes need one.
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

    public float preferredWidth => Required.PreferredWidth;
    public float preferredHeight => Required.PreferredHeight;

    private TText Required => Live ?? throw new InvalidOperationException($"{GetType().Name} has no {typeof(TText).Name} to measure");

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
