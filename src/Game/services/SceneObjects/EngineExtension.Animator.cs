/*
 * Freezes an animator at a chosen point of a state and passes animation callbacks and events on to
 * the shared AnimatorManager instance. The Stop overloads check the animator themselves and then
 * start the state before setting the speed to 0, while the forwarding methods hand their arguments
 * over unchecked.
 */
using Engine;

namespace Duvenor.Runtime.Services;

public static partial class EngineExtension
{
    /// <summary>Holds the named state at <paramref name="normalizedTime"/> (speed 0) when the animator has it on the layer.</summary>
    public static void Stop(Animator? animator, string name, float normalizedTime, int layout)
    {
        // A name that the layer lacks ends the call here, so the running animation keeps both its
        // state and its speed.
        if (animator is null || animator.IsDestroyed || !animator.HasState(layout, Animator.StringToHash(name))) return;
        animator.Play(name, layout, normalizedTime);
        animator.Speed = 0;
    }

    /// <summary>Holds the current state of layer 0 at <paramref name="normalizedTime"/> (speed 0).</summary>
    public static void Stop(Animator? animator, float normalizedTime, int layout)
    {
        if (animator is null || animator.IsDestroyed) return;
        // The state is named by its hash, taken from what is playing now, so this overload needs
        // neither a name nor a HasState check.
        animator.Play(animator.GetCurrentStateInfo(0).ShortNameHash, layout, normalizedTime);
        animator.Speed = 0;
    }

    public static void AddCall(Animator? animator, Action<string, object?>? action, object? param) =>
        AnimatorManager.Instance.AddListener(animator, action, param);

    public static void RemoveCall(Animator? animator, Action<string, object?>? action, object? param) =>
        AnimatorManager.Instance.RemoveListener(animator, action);

    public static void AddEvent(Animator? animator, string name, float pro, string? stateName) =>
        AnimatorManager.Instance.AddEvent(animator, name, pro, stateName);

    public static void AddEventAll(Animator? animator, float pro) => AnimatorManager.Instance.AddEventAll(animator, pro);
}
