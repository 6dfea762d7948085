/*
 * Registers and removes script handlers on the click listener of a UI element. Each call finds the
 * listener through Of, which creates it when the object has none, and then edits one of its
 * delegate fields; the listener itself later raises them from the engine's pointer callbacks and
 * its frame update. Component and scene object overloads reach the same listener, because a
 * component is resolved to its own object. The pass-through flag is one value per listener, shared
 * by all handlers on it, so the order of calls decides its final state.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The scripts' way to a UI element's <see cref="ClickListener"/>: each call takes the element (a component or its
/// scene object), adds the listener on first use and adds or removes one handler. Adding appends; removing takes
/// out the last equal handler and changes nothing when it is not there. The latest of AddClick, AddDoubleClick and
/// AddPointerDown sets the pass-through flag; RemoveClick, RemoveDoubleClick and RemovePointerDown clear it.
/// </summary>
[LuaExport]
public static class ClickListenerHelper
{
    /// <summary>
    /// A null element throws ArgumentNullException here, before any handler changes.
    /// </summary>
    private static ClickListener Of(Component com) => CustomEventBase.Get<ClickListener>(com);
    private static ClickListener Of(SceneObject go) => CustomEventBase.Get<ClickListener>(go);

    /// <summary>
    /// Leaving out passClickEvent switches the pass-through off: AddClick(x, a, true) followed by
    /// AddClick(x, b) leaves it false for both handlers.
    /// </summary>
    public static void AddClick(Component com, BaseEventDelegate handler, bool passClickEvent = false)
    {
        var l = Of(com);
        l.onClick += handler;
        l.PassClickEvent = passClickEvent;
    }

    public static void AddClick(SceneObject go, BaseEventDelegate handler, bool passClickEvent = false)
    {
        var l = Of(go);
        l.onClick += handler;
        l.PassClickEvent = passClickEvent;
    }

    /// <summary>
    /// The flag is read only when the listener handles a click, so passing true here forwards the
    /// click that follows, not the press itself.
    /// </summary>
    public static void AddPointerDown(Component com, BaseEventDelegate handler, bool passClickEvent = false)
    {
        var l = Of(com);
        l.onPointerDown += handler;
        l.PassClickEvent = passClickEvent;
    }

    public static void AddPointerDown(SceneObject go, BaseEventDelegate handler, bool passClickEvent = false)
    {
        var l = Of(go);
        l.onPointerDown += handler;
        l.PassClickEvent = passClickEvent;
    }

    public static void AddPointerUp(Component com, BaseEventDelegate handler)
    {
        var l = Of(com);
        l.onPointerUp += handler;
    }

    public static void AddPointerUp(SceneObject go, BaseEventDelegate handler)
    {
        var l = Of(go);
        l.onPointerUp += handler;
    }

    /// <summary>
    /// Raised once per press, in the first frame where it has been held for LongPressTime (0.6 s
    /// unless changed), with the seconds held so far.
    /// </summary>
    public static void AddLongPressDown(Component com, LongPressDelegate handler)
    {
        var l = Of(com);
        l.onLongPressDown += handler;
    }

    public static void AddLongPressDown(SceneObject go, LongPressDelegate handler)
    {
        var l = Of(go);
        l.onLongPressDown += handler;
    }

    /// <summary>
    /// Runs at release, after the pointer-up handlers, and only if the press had become long. The
    /// seconds run from press to release.
    /// </summary>
    public static void AddLongPressUp(Component com, LongPressDelegate handler)
    {
        var l = Of(com);
        l.onLongPressUp += handler;
    }

    public static void AddLongPressUp(SceneObject go, LongPressDelegate handler)
    {
        var l = Of(go);
        l.onLongPressUp += handler;
    }

    /// <summary>
    /// The seconds count from the previous hold report, but the first report counts from the press.
    /// With the default 0.6 and 0.2 it comes in the same frame as the long press, with about 0.6,
    /// and later ones with about 0.2.
    /// </summary>
    public static void AddLongPressHold(Component com, LongPressDelegate handler)
    {
        var l = Of(com);
        l.onLongPressHold += handler;
    }

    public static void AddLongPressHold(SceneObject go, LongPressDelegate handler)
    {
        var l = Of(go);
        l.onLongPressHold += handler;
    }

    /// <summary>
    /// Removal also goes through Of, so calling it on an element without a listener adds an empty
    /// one. Delegates are equal when method and target match, so a newly written lambda does not
    /// remove an earlier one.
    /// </summary>
    public static void RemovePointerDown(Component com, BaseEventDelegate handler)
    {
        var l = Of(com);
        l.onPointerDown -= handler;
        l.PassClickEvent = false;
    }

    public static void RemovePointerDown(SceneObject go, BaseEventDelegate handler)
    {
        var l = Of(go);
        l.onPointerDown -= handler;
        l.PassClickEvent = false;
    }

    public static void RemovePointerUp(Component com, BaseEventDelegate handler)
    {
        var l = Of(com);
        l.onPointerUp -= handler;
    }

    public static void RemovePointerUp(SceneObject go, BaseEventDelegate handler)
    {
        var l = Of(go);
        l.onPointerUp -= handler;
    }

    public static void RemoveLongPressDown(Component com, LongPressDelegate handler)
    {
        var l = Of(com);
        l.onLongPressDown -= handler;
    }

    public static void RemoveLongPressDown(SceneObject go, LongPressDelegate handler)
    {
        var l = Of(go);
        l.onLongPressDown -= handler;
    }

    public static void RemoveLongPressUp(Component com, LongPressDelegate handler)
    {
        var l = Of(com);
        l.onLongPressUp -= handler;
    }

    public static void RemoveLongPressUp(SceneObject go, LongPressDelegate handler)
    {
        var l = Of(go);
        l.onLongPressUp -= handler;
    }

    public static void RemoveLongPressHold(Component com, LongPressDelegate handler)
    {
        var l = Of(com);
        l.onLongPressHold -= handler;
    }

    public static void RemoveLongPressHold(SceneObject go, LongPressDelegate handler)
    {
        var l = Of(go);
        l.onLongPressHold -= handler;
    }

    /// <summary>
    /// Clears the pass-through even when other click handlers remain; they stop forwarding until an
    /// Add call sets it again.
    /// </summary>
    public static void RemoveClick(Component com, BaseEventDelegate handler)
    {
        var l = Of(com);
        l.onClick -= handler;
        l.PassClickEvent = false;
    }

    /// <summary>The flag argument is there for the scripts' calls; removing always clears the pass-through.</summary>
    public static void RemoveClick(SceneObject go, BaseEventDelegate handler, bool passClickEvent = false)
    {
        var l = Of(go);
        l.onClick -= handler;
        l.PassClickEvent = false;
    }

    /// <summary>
    /// While a double-click handler is present, a second quick click runs it instead of the onClick
    /// handlers; the first click has already run those.
    /// </summary>
    public static void AddDoubleClick(Component com, BaseEventDelegate handler, bool passClickEvent = false)
    {
        var l = Of(com);
        l.onDoubleClick += handler;
        l.PassClickEvent = passClickEvent;
    }

    /// <summary>
    /// canPassEvent is not read: the flag is cleared whatever is passed.
    /// </summary>
    public static void RemoveDoubleClick(Component com, BaseEventDelegate handler, bool canPassEvent = false)
    {
        var l = Of(com);
        l.onDoubleClick -= handler;
        l.PassClickEvent = false;
    }

    /// <summary>
    /// Drops the handlers of every caller, not just the current one, and forgets a held press. The
    /// component stays on the object for later Add calls.
    /// </summary>
    public static void RemoveAll(Component com) => Of(com).RemoveAllListener();

    public static void RemoveAll(SceneObject go) => Of(go).RemoveAllListener();

    // Debug hooks the scripts call in every build; this client has no click debugger, so they do nothing.
    public static void SetClickDebugActive(Component com, bool isDebugClickUI) { }

    public static void SetClickDebugActive(SceneObject go, bool isDebugClickUI) { }

    public static void AddDebugListener(Component com, Action<SceneObject> handler) { }

    public static void AddDebugListener(SceneObject go, Action<SceneObject> handler) { }

    public static void RemoveDebugListener(Component com, Action<SceneObject> handler) { }

    public static void RemoveDebugListener(SceneObject go, Action<SceneObject> handler) { }
}
