/*
 * Registers and removes script handlers on the drag listener of a UI element. Of finds the
 * listener, or creates it on the object, and each method then edits one of its delegate fields,
 * which the listener raises while a drag runs. Both overloads of a method end at the same
 * listener.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>
/// The scripts' way to a UI element's <see cref="DragListener"/>: each call takes the element (a component or its
/// scene object), adds the listener on first use and adds or removes one handler.
/// </summary>
[LuaExport]
public static class DragListenerHelper
{
    /// <summary>
    /// Throws ArgumentNullException for a null element.
    /// </summary>
    private static DragListener Of(Component com) => CustomEventBase.Get<DragListener>(com);
    private static DragListener Of(SceneObject go) => CustomEventBase.Get<DragListener>(go);

    /// <summary>
    /// The compound assignment evaluates Of once, so a single lookup serves both reading and
    /// writing the field.
    /// </summary>
    public static void AddBeginDrag(Component com, BaseEventDelegate handler) => Of(com).onBeginDrag += handler;

    public static void AddBeginDrag(SceneObject go, BaseEventDelegate handler) => Of(go).onBeginDrag += handler;

    public static void AddDrag(Component com, BaseEventDelegate handler) => Of(com).onDrag += handler;

    public static void AddDrag(SceneObject go, BaseEventDelegate handler) => Of(go).onDrag += handler;

    public static void AddEndDrag(Component com, BaseEventDelegate handler) => Of(com).onEndDrag += handler;

    public static void AddEndDrag(SceneObject go, BaseEventDelegate handler) => Of(go).onEndDrag += handler;

    /// <summary>
    /// Takes out the last equal handler; with none equal the list stays as it is, though a missing
    /// listener is still created.
    /// </summary>
    public static void RemoveBeginDrag(Component com, BaseEventDelegate handler) => Of(com).onBeginDrag -= handler;

    public static void RemoveBeginDrag(SceneObject go, BaseEventDelegate handler) => Of(go).onBeginDrag -= handler;

    public static void RemoveDrag(Component com, BaseEventDelegate handler) => Of(com).onDrag -= handler;

    public static void RemoveDrag(SceneObject go, BaseEventDelegate handler) => Of(go).onDrag -= handler;

    public static void RemoveEndDrag(Component com, BaseEventDelegate handler) => Of(com).onEndDrag -= handler;

    public static void RemoveEndDrag(SceneObject go, BaseEventDelegate handler) => Of(go).onEndDrag -= handler;

    /// <summary>
    /// Also drops handlers that other callers added.
    /// </summary>
    public static void RemoveAll(Component com) => Of(com).RemoveAllListener();

    public static void RemoveAll(SceneObject go) => Of(go).RemoveAllListener();
}
