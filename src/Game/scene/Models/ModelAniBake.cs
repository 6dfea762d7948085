using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Presentation;

/// <summary>
/// The baked vertex-animation player: the shader shows frame N of the model's frame strip, and this player only
/// tells each renderer (through its own property block) which run of frames to show, from which scene time, and
/// which frame to hold when stopped. Its own time model (no speed factor) reports clip ends.
/// </summary>
[LuaExport]
public abstract class ModelAniBake : ModelAniBase
{
    internal static readonly int CurTimeId = Shader.PropertyToId("_curTime");
    internal static readonly int SpeedId = Shader.PropertyToId("_speed");
    internal static readonly int StartFrameId = Shader.PropertyToId("_startFrame");
    internal static readonly int FrameLengthId = Shader.PropertyToId("_frameLength");
    internal static readonly int StopFrameId = Shader.PropertyToId("_stopFrame");

    public string PrefabName = string.Empty;
    public List<ModelAniClipInfo> AniInfoList = new();
    protected float _curTime;
    public int FrameRate = 30;
    protected int m_StopFrame;
    protected ModelAniClipInfo? m_aniInfo;
    protected PropertyBlock?[]? mpBlocks;
    public float LastFrameTime = -1f;

    /// <summary>Template form of the clip table: "name:startFrame:frameLength:loop(0|1)" per clip, read at initialisation.</summary>
    public string[] ClipTable = Array.Empty<string>();

    public float CurTime { get => _curTime; set => _curTime = value; }
    public int StopFrame => m_StopFrame;

    public ModelAniClipInfo? GetClipInfo() => m_aniInfo;

    public ModelAniClipInfo? GetAniClipInfo(string name)
    {
        if (AniInfoList is null) return null;
        for (int i = 0; i < AniInfoList.Count; i++)
            if (string.Equals(AniInfoList[i].aniName, name, StringComparison.Ordinal)) return AniInfoList[i];
        return null;
    }

    public bool CheckEnd() => m_aniInfo is { isLoop: false } && LastFrameTime < 0;

    protected override void _Init()
    {
        ReadClipTable();
        CollectRenderers();
        mpBlocks = new PropertyBlock?[_rendererArr!.Length];
        for (int i = 0; i < mpBlocks.Length; i++) mpBlocks[i] = new PropertyBlock();
    }

    protected override void _RefreshAniState()
    {
        if (mpBlocks is null || _rendererArr is null) return;
        for (int i = 0; i < _rendererArr.Length; i++)
        {
            var b = mpBlocks[i];
            var r = _rendererArr[i];
            if (b is null || r is null) continue;
            r.GetPropertyBlock(b);
            b.SetInt(AttribDataId, m_AniState);
            r.SetPropertyBlock(b);
        }
    }

    private void ReadClipTable()
    {
        if (ClipTable is null || ClipTable.Length == 0 || AniInfoList.Count > 0) return;
        foreach (var row in ClipTable)
        {
            var f = row?.Split(':');
            if (f is not { Length: 4 } || !int.TryParse(f[1], out int start) || !int.TryParse(f[2], out int len) || len < 1)
            {
                EngineLog.Error($"baked player on '{Name}': clip row '{row}' is not name:start:length:loop");
                continue;
            }
            AniInfoList.Add(new ModelAniClipInfo(f[0], start, len, f[3] == "1"));
        }
    }

    public override bool ExistAnimation(string name) =>
        !string.IsNullOrEmpty(name) && AniInfoList is not null && GetAniClipInfo(name) is not null;

    /// <remarks>
    /// A name without a row is treated like an empty name: the current clip keeps running with its timer (dropping
    /// the row while the shader still shows the old clip would leave a timer that reports the wrong clip).
    /// </remarks>
    public override void Play(string name, bool? loop = null, bool restart = false)
    {
        if (string.IsNullOrEmpty(name)) return;
        var row = GetAniClipInfo(name);
        if (row is null) return;
        m_PlayNextFlag = false;
        m_aniInfo = row;
        bool wantLoop = loop ?? row.Value.isLoop;
        if (!restart && CurName == name && wantLoop == CurLoop)
        {
            if (!IsPlaying) Resume();
            return;
        }
        IsPlaying = true;
        CurName = name;
        CurLoop = wantLoop;
        _curTime = SceneClock.Now;
        if (_rendererArr is null || mpBlocks is null) return;
        var info = row.Value;
        for (int i = 0; i < _rendererArr.Length; i++)
        {
            var b = mpBlocks[i];
            var r = _rendererArr[i];
            if (b is null || r is null) continue;
            b.Clear();
            r.GetPropertyBlock(b);
            b.SetFloat(CurTimeId, _curTime);
            b.SetFloat(SpeedId, _CurSpeed);
            b.SetInt(StartFrameId, info.startFrame);
            b.SetInt(FrameLengthId, info.frameLength);
            b.SetInt(AttribDataId, m_AniState);
            b.SetInt(StopFrameId, -1);
            r.SetPropertyBlock(b);
        }
        RefreshCallBack();
    }

    /// <summary>Arms the clip-end timer at the next whole clip length after <see cref="CurTime"/>.</summary>
    protected override void RefreshCallBack()
    {
        if (m_aniInfo is not { } info || !IsPlaying) return;
        float now = SceneClock.Now;
        float len = info.frameLength / (float)FrameRate;
        LastFrameTime = now + (len - (now - _curTime) % len);
    }

    protected override void OnUpdate()
    {
        SceneClock.Publish();
        if (LastFrameTime > 0 && SceneClock.Now >= LastFrameTime)
        {
            LastFrameTime = -1f;
            LastFrameCallback();
        }
    }

    public void LastFrameCallback()
    {
        m_EveryCallBack?.Invoke(this);
        if (m_PlayNextFlag)
        {
            m_PlayNextFlag = false;
            Play(m_NextAniName, null, true);
            return;
        }
        if (CurLoop || LastFrameTime >= 0)
        {
            RefreshCallBack();
            return;
        }
        Stop();
        m_EndCallBack?.Invoke(this);
    }

    /// <remarks>
    /// The looping remainder is taken non-negative: elapsed time is negative when the scene clock restarted
    /// after a scene load, and a negative remainder would hold a frame of the clip before this one in the strip.
    /// </remarks>
    public override void Stop()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            if (mpBlocks is not null && m_aniInfo is { } info && _rendererArr is not null)
            {
                int elapsed = (int)MathF.Round((SceneClock.Now - _curTime) * FrameRate, MidpointRounding.ToEven);
                if (CurLoop)
                {
                    int r = elapsed % info.frameLength;
                    if (r < 0) r += info.frameLength;
                    m_StopFrame = info.startFrame + r;
                }
                else m_StopFrame = info.startFrame + Math.Clamp(elapsed, 0, info.frameLength - 1);
                for (int i = 0; i < _rendererArr.Length; i++)
                {
                    var b = mpBlocks[i];
                    var rr = _rendererArr[i];
                    if (b is null || rr is null) continue;
                    rr.GetPropertyBlock(b);
                    b.SetInt(StopFrameId, m_StopFrame);
                    rr.SetPropertyBlock(b);
                }
            }
        }
        LastFrameTime = -1f;
    }

    public override void Resume()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        if (mpBlocks is null || m_aniInfo is not { } info || _rendererArr is null) return;
        int frame;
        if (m_StopFrame - info.startFrame < info.frameLength - 1) frame = m_StopFrame;
        else
        {
            frame = info.startFrame;
            m_StopFrame = info.startFrame;
        }
        _curTime = SceneClock.Now - (frame - info.startFrame) / (float)FrameRate;
        for (int i = 0; i < _rendererArr.Length; i++)
        {
            var b = mpBlocks[i];
            var r = _rendererArr[i];
            if (b is null || r is null) continue;
            r.GetPropertyBlock(b);
            b.SetFloat(CurTimeId, _curTime);
            b.SetInt(StopFrameId, -1);
            r.SetPropertyBlock(b);
        }
        RefreshCallBack();
    }
}
