/*
 * Drives a model through an Animator and learns of clip ends from events on its clips. Play starts
 * a state, then RefreshCallBack makes sure the clip has an end event and that a relay sits on the
 * animator's object. The event comes back through LastFrameCallback into the base's ClipEnded,
 * which goes on to the next clip or stops.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The player over an animator: plays states by name or by trigger; clip ends arrive as clip events.</summary>
[LuaExport]
public sealed class ModelAnimator3D : ModelAniBase
{
    public int FrameRate = 30;
    public Animator? AnimObj;

    protected override void _Init()
    {
        // Set before registration, where this type makes ModelAniMgr clone the material for a new
        // record.
        _ModelType = EModelAniType.Model3D;
        if (AnimObj is null || AnimObj.IsDestroyed) AnimObj = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        CollectRenderers();
    }

    /// <summary>
    /// Replaces the base's swap with nothing, so this player leaves the renderers' material lists
    /// as they are.
    /// </summary>
    protected override void _RefreshMaterial() { }

    protected override void _RefreshAniState() => WriteStateToSharedRecords();

    public override void Play(string name, bool? loop = null, bool restart = false)
    {
        if (string.IsNullOrEmpty(name)) return;
        // A direct Play cancels a queued clip; PlayTwo therefore sets its flag after calling this.
        m_PlayNextFlag = false;
        IsPlaying = true;
        CurName = name;
        var a = AnimObj;
        if (a is null || a.IsDestroyed) return;
        a.Play(CurName, 0, 0f);
        // Looping is taken from the state info of layer 0, not from the argument.
        CurLoop = a.GetCurrentStateInfo(0).Loop;
        RefreshCallBack();
    }

    public void PlayByTrigger(string trigger)
    {
        IsPlaying = true;
        var a = AnimObj;
        if (a is null || a.IsDestroyed) return;
        a.SetTrigger(trigger);
        RefreshCallBack();
    }

    // Resume writes 0 and Stop writes 1 to the speed: the clip-end step calls Stop, so an ended model keeps
    // the animator running at its normal speed (it holds a non-looping state's last pose anyway).
    public override void Resume()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        if (AnimObj is not null) AnimObj.Speed = 0;
    }

    public override void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (AnimObj is not null) AnimObj.Speed = 1;
    }

    public override void SetSpeed(float speed)
    {
        if (AnimObj is not null && !AnimObj.IsDestroyed) AnimObj.Speed = speed;
    }

    public override bool ExistAnimation(string name)
    {
        if (string.IsNullOrEmpty(name) || AnimObj?.Controller is not { } c) return false;
        foreach (var clip in c.AnimationClips) if (clip is not null && clip.Name == name) return true;
        return false;
    }

    protected override void RefreshCallBack()
    {
        if (App.IsQuitting) return;
        var a = AnimObj;
        if (a?.Controller is not { } c) return;
        foreach (var clip in c.AnimationClips)
        {
            if (clip is null) continue;
            // With no name set yet, as when only triggers were used, every clip of the controller
            // is considered.
            if (CurName.Length > 0 && clip.Name != CurName) continue;
            bool tagged = false;
            // An event whose string parameter is this object's name marks the clip as wired
            // already.
            foreach (var e in clip.Events) if (e.StringParameter == SceneObject.Name) { tagged = true; break; }
            if (tagged || !HasAnyCallback) continue;
            // The relay goes on the animator's object, which may be a child of this one, and is
            // reused if present.
            var relay = a.SceneObject.GetComponent<ModelAnimatorFrameCallback>() ?? a.SceneObject.AddComponent<ModelAnimatorFrameCallback>();
            relay.model = this;
            // Added only to a clip without events, so repeated refreshes do not stack end events.
            // A 1.5 second clip fires at 1.5.
            if (clip.Events.Length == 0)
                clip.AddEvent(new AnimationEvent { Time = clip.Length, FunctionName = ModelAni3D.LastFrameEvent });
        }
    }

    public void LastFrameCallback() => ClipEnded();
}
