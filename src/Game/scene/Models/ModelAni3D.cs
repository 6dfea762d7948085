/*
 * Plays named clips through a ClipPlayer found among its children and reports their ends. Play
 * records the request, starts the clip and calls RefreshCallBack, which puts a relay component
 * beside the clip player and an end event on the clip; LastFrameCallback then passes the end on to
 * ClipEnded.
 */
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>The player over the engine's legacy clip player; clip ends arrive as a clip event at the clip's length.</summary>
[LuaExport]
public sealed class ModelAni3D : ModelAniBase
{
    public const string LastFrameEvent = "LastFrameCallback";

    public int FrameRate = 30;
    public ClipPlayer? AnimObj;

    protected override void _Init()
    {
        _ModelType = EModelAniType.Model3D;
        if (AnimObj is null || AnimObj.IsDestroyed) AnimObj = SceneObject.GetComponentInChildren<ClipPlayer>(includeInactive: true);
        CollectRenderers();
    }

    protected override void _RefreshAniState() => WriteStateToSharedRecords();

    public override void Play(string name, bool? loop = null, bool restart = false)
    {
        if (string.IsNullOrEmpty(name)) return;
        m_PlayNextFlag = false;
        IsPlaying = true;
        CurName = name;
        // The name and playing flag are already set here, so they record the request even when
        // there is no clip player.
        if (AnimObj is null || AnimObj.IsDestroyed) return;
        AnimObj.Play(name);
        RefreshCallBack();
    }

    public override void Resume()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        AnimObj?.Play();
    }

    public override void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        AnimObj?.Stop();
    }

    public override void SetSpeed(float speed) { }

    public override bool ExistAnimation(string name) =>
        !string.IsNullOrEmpty(name) && AnimObj is not null && !AnimObj.IsDestroyed && AnimObj[name] is not null;

    protected override void RefreshCallBack()
    {
        if (App.IsQuitting) return;
        var anim = AnimObj;
        // The end event is armed only if a callback is registered by the time this runs.
        if (anim is null || anim.IsDestroyed || anim.Clip is null || !HasAnyCallback) return;
        var relay = anim.SceneObject.GetComponent<ModelAniFrameCallback>() ?? anim.SceneObject.AddComponent<ModelAniFrameCallback>();
        relay.model = this;
        var clip = anim.Clip;
        // Added only to a clip without events, so playing it again does not stack up further end
        // events.
        if (clip.Events.Length == 0)
            clip.AddEvent(new AnimationEvent { Time = clip.Length, FunctionName = LastFrameEvent });
    }

    public void LastFrameCallback() => ClipEnded();
}
