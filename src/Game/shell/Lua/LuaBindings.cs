using Duvenor.Runtime.Core;
using Duvenor.Runtime.Driving.Time;
using Duvenor.Runtime.Services;
using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// Every C# type the scripts reach, in one list (how they look from Lua: docs/lua-binding.md). Types their
/// owners mark with <see cref="LuaExportAttribute"/> (the event bridge, the network facade, ...) are added too.
/// The script host registers them before it creates a runtime; registering again changes nothing.
/// </summary>
public static class LuaBindings
{
    private static readonly object Gate = new();
    private static bool _done;

    /// <summary>The engine's types the scripts use: scene objects, transforms and the UI pieces they build.</summary>
    public static readonly Type[] EngineTypes =
    {
        typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Transform), typeof(RectTransform),
        typeof(EngineTime), typeof(TextAsset), typeof(UICanvas), typeof(UIGraphic), typeof(UIText), typeof(UIImage), typeof(TextAnchor),
        typeof(UIRawImage), typeof(UIButton), typeof(UIEvent), typeof(Prefs),
        typeof(ClipPlayer), typeof(Animator), typeof(AnimationClip), typeof(AnimatorController), typeof(NavAgent), typeof(BoxCollider),
        typeof(SpriteRenderer), typeof(UISprite), typeof(Texture2D), typeof(Screen),
        typeof(UIRect), typeof(UIToggle), typeof(UIInputField), typeof(UISelectable), typeof(UISlider), typeof(UIPointerEventData),
        typeof(UIRichTextSpriteAsset), typeof(UIRichTextSettings), typeof(FontAsset),
        typeof(Camera), typeof(CommandBuffer), typeof(Color32),
        typeof(ParticleSystem), typeof(TrailRenderer),
        typeof(Camera), typeof(WalkArea),
        typeof(UICanvasGroup), typeof(UIScrollRect),
    };

    /// <summary>The system's own types the scripts call.</summary>
    public static readonly Type[] GameTypes =
    {
        typeof(TimerManager), typeof(MonoUpdateManager), typeof(LuaLog), typeof(Log),
        typeof(Grid2ShareLuaUtility), typeof(LuaArrAccessAPI), typeof(LuaArrAccess),
        typeof(GameMain), typeof(ScriptLuaModule),
    };

    /// <summary>The publisher stand-ins' types the platform scripts hand to the helpers (items, the SDK's own events).</summary>
    public static readonly Type[] VendorTypes =
    {
        typeof(Vendors.Qerno.Modules.QernoGameItem), typeof(Vendors.Sillan.SillanSDK),
    };

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (_done) return;
            foreach (var t in EngineTypes) LuaBinder.Register(t);
            foreach (var t in GameTypes) LuaBinder.Register(t);
            foreach (var t in VendorTypes) LuaBinder.Register(t);
            LuaBinder.RegisterAssembly(typeof(LuaBindings).Assembly);
            _done = true;
        }
    }
}
