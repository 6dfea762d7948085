/*
 * Lets scripts switch touch input and subscribe to its UI and scene events. The add and remove
 * methods fetch the UI or scene side from the dispatcher, then change one of its delegate fields.
 * Nothing is stored here, so subscriptions belong to the side object that was current at the call.
 * While that side is null, the call does nothing and reports nothing.
 */
using System.Numerics;
using Duvenor.Runtime.UI;

namespace Duvenor.Runtime.Shell;

// Touch input: the input object's switches and the handler lists of its UI and scene sides. Each call takes the
// dispatcher's instance anew; adding appends a handler, removing takes out the last equal one.
public static partial class LuaHelper
{
    /// <summary>All touch input on or off (only on a change).</summary>
    public static void EnableFingerGesture(bool enable) => InputDispatcher.Instance.EnableGesture(enable);

    /// <summary>Off sends every touch straight to the scene side.</summary>
    public static void EnableFingerUI(bool enable) => InputDispatcher.Instance.EnableUI = enable;

    /// <summary>
    /// Null while the dispatcher has no UI side; an add made then is not queued, so the caller must
    /// repeat it later.
    /// </summary>
    private static UIGestureManager? UISide => InputDispatcher.Instance.UIGesture;

    /// <summary>
    /// Read anew per call, so a handler added to an earlier scene side does not carry over to a
    /// replacement.
    /// </summary>
    private static SceneGestureManager? SceneSide => InputDispatcher.Instance.SceneGesture;

    public static void AddListenUIPinch(Action<int, float> handler)
    {
        // The pattern reads the property once, so the null check and the subscription use the same
        // object.
        if (UISide is { } ui) ui.onPinchAction += handler;
    }

    public static void RemoveListenUIPinch(Action<int, float> handler)
    {
        // Delegates are equal by target and method, so pass the delegate given to the add; an
        // unknown one changes nothing.
        if (UISide is { } ui) ui.onPinchAction -= handler;
    }

    public static void AddListenUIDown(Action<Vector2> handler)
    {
        // Adding the same handler twice makes it run twice per event, and it then needs two
        // removals.
        if (UISide is { } ui) ui.onDownAction += handler;
    }

    public static void RemoveListenUIDown(Action<Vector2> handler)
    {
        if (UISide is { } ui) ui.onDownAction -= handler;
    }

    public static void AddListenUIUp(Action<Vector2> handler)
    {
        if (UISide is { } ui) ui.onUpAction += handler;
    }

    public static void RemoveListenUIUp(Action<Vector2> handler)
    {
        if (UISide is { } ui) ui.onUpAction -= handler;
    }

    public static void AddListenSceneClickDown(Action<InputClickData> handler)
    {
        if (SceneSide is { } scene) scene.onDownAction += handler;
    }

    public static void RemoveListenSceneClickDown(Action<InputClickData> handler)
    {
        if (SceneSide is { } scene) scene.onDownAction -= handler;
    }

    public static void AddListenSceneClick(Action<InputClickData> handler)
    {
        // A scene click is the scene side's up action, so this handler runs on release, while
        // AddListenSceneClickDown covers the press.
        if (SceneSide is { } scene) scene.onUpAction += handler;
    }

    public static void RemoveListenSceneClick(Action<InputClickData> handler)
    {
        // Must name the same action as AddListenSceneClick, or the handler would stay subscribed.
        if (SceneSide is { } scene) scene.onUpAction -= handler;
    }

    public static void AddListenSceneDrag(Action<int, Vector2, Vector3> handler)
    {
        if (SceneSide is { } scene) scene.onDragAction += handler;
    }

    public static void RemoveListenSceneDrag(Action<int, Vector2, Vector3> handler)
    {
        if (SceneSide is { } scene) scene.onDragAction -= handler;
    }

    public static void AddListenScenePinch(Action<int, float> handler)
    {
        // Separate from the UI side's pinch list; a handler wanted for both must be added to, and
        // removed from, each.
        if (SceneSide is { } scene) scene.onPinchAction += handler;
    }

    public static void RemoveListenScenePinch(Action<int, float> handler)
    {
        if (SceneSide is { } scene) scene.onPinchAction -= handler;
    }
}
