using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Modules;

/// <summary>Typed loads for the scripts; each loads with the normal keep class. A result of the wrong kind counts as null.</summary>
[LuaExport]
public static class ResourceLoaderExtension
{
    public static void LoadAsset(this ResourceLoader loader, string name, Action<EngineObject?>? callback, bool aSync)
    {
        if (loader is null) return;
        loader.LoadAsset(name, callback, aSync ? ResourceLoadMethod.ASync : ResourceLoadMethod.Sync, ResourceLoadType.NormalLoad);
    }

    /// <summary>Loads a scene-object template and answers an active instance of it under <paramref name="parent"/>, named like the template.</summary>
    public static void LoadUI(this ResourceLoader loader, string name, Transform? parent, Action<SceneObject?>? callback, int async = (int)ResourceLoadMethod.ASync)
    {
        if (loader is null) return;
        loader.LoadAsset(name, asset =>
        {
            SceneObject? instance = null;
            if (asset is SceneObject template && EngineObject.IsAlive(template) && (parent is null || EngineObject.IsAlive(parent)))
            {
                instance = EngineObject.Instantiate(template, parent);
                instance.Name = template.Name;
                instance.SetActive(true);
            }
            if (callback is not null) AssetCallbacks.Invoke(callback, instance);
        }, MethodOf(async), ResourceLoadType.NormalLoad, typeof(SceneObject));
    }

    public static void LoadTextAsset(this ResourceLoader loader, string name, Action<TextAsset?>? callback, int async = (int)ResourceLoadMethod.ASync)
    {
        if (loader is null) return;
        loader.LoadAsset(name, asset =>
        {
            if (callback is not null) AssetCallbacks.Invoke(callback, asset as TextAsset);
        }, MethodOf(async), ResourceLoadType.NormalLoad, typeof(TextAsset));
    }

    /// <summary>Loads a sprite atlas asynchronously and answers its sprite named <paramref name="spriteName"/>, or null.</summary>
    public static void LoadAtlasSprite(this ResourceLoader loader, string altasName, string spriteName, Action<UISprite?>? callback)
    {
        if (loader is null) return;
        loader.LoadAsset(altasName, asset =>
        {
            var sprite = asset is UISpriteAtlas atlas ? atlas.GetSprite(spriteName) : null;
            if (callback is not null) AssetCallbacks.Invoke(callback, sprite);
        }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad, typeof(UISpriteAtlas));
    }

    /// <summary>Loads a video clip asynchronously; null when there is none of that name.</summary>
    public static void LoadVideoClip(this ResourceLoader loader, string name, Action<VideoClip?>? callback)
    {
        if (loader is null) return;
        loader.LoadAsset(name, asset =>
        {
            if (callback is not null) AssetCallbacks.Invoke(callback, asset as VideoClip);
        }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad, typeof(VideoClip));
    }

    /// <summary>Loads an animation clip asynchronously; null when there is none of that name.</summary>
    public static void LoadAnimationClip(this ResourceLoader loader, string name, Action<AnimationClip?>? callback)
    {
        if (loader is null) return;
        loader.LoadAsset(name, asset =>
        {
            if (callback is not null) AssetCallbacks.Invoke(callback, asset as AnimationClip);
        }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad, typeof(AnimationClip));
    }

    /// <summary>Loads an animator controller asynchronously; null when there is none of that name.</summary>
    public static void LoadAnimatorController(this ResourceLoader loader, string name, Action<AnimatorController?>? callback)
    {
        if (loader is null) return;
        loader.LoadAsset(name, asset =>
        {
            if (callback is not null) AssetCallbacks.Invoke(callback, asset as AnimatorController);
        }, ResourceLoadMethod.ASync, ResourceLoadType.NormalLoad, typeof(AnimatorController));
    }

    /// <summary>Kept for the scripts; what it should load is not settled, so it does nothing and never calls back.</summary>
    public static void LoadMultipleSprite(this ResourceLoader loader, string resName, string spName, Action<EngineObject?>? callback) { }

    // Scripts pass the method as its number; anything but 1 (Sync) loads asynchronously.
    private static ResourceLoadMethod MethodOf(int value) =>
        value == (int)ResourceLoadMethod.Sync ? ResourceLoadMethod.Sync : ResourceLoadMethod.ASync;
}
