using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Hud;

/// <summary>
/// One served sprite or texture: the loaded asset, its holder count and the requesters waiting for a running load.
/// <see cref="Generation"/> changes on every clear, so an answer for an earlier use of the entry is recognised.
/// </summary>
public class ServedItem<T> : IClear where T : EngineObject
{
    public T? asset;
    public int retain;
    public bool bLoading;
    public readonly List<Action<string, T?>> onLoadingCallback = new();

    public int Generation { get; private set; }

    public ServedItem() => Clear();

    public void AddWaiting(Action<string, T?>? callback)
    {
        if (callback is null) return;
        onLoadingCallback.Remove(callback);
        onLoadingCallback.Add(callback);
    }

    /// <summary>Calls every waiting requester once with (name, value) and drops them.</summary>
    public void Answer(string name, T? value)
    {
        if (onLoadingCallback.Count == 0) return;
        var waiting = onLoadingCallback.ToArray();
        onLoadingCallback.Clear();
        foreach (var cb in waiting) cb(name, value);
    }

    public void Clear()
    {
        Generation++;
        asset = null;
        retain = 0;
        bLoading = false;
        Answer(string.Empty, null);
    }
}

/// <summary>A served sprite.</summary>
public sealed class SpriteItem : ServedItem<UISprite>
{
    public UISprite? sprite { get => asset; set => asset = value; }
}

/// <summary>A served 2D texture.</summary>
public sealed class TextureItem : ServedItem<Texture2D>
{
    public Texture2D? texture { get => asset; set => asset = value; }
}
