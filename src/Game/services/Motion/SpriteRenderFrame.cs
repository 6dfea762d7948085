/*
 * Gathers time in Step until motionRate is reached, then SetFrame moves on, zeroes the timer and
 * shows a sprite from the current group's list. Play finds its clip in the table that
 * _CreateAnimData builds from config, so the table must exist first. SetDirection flips the
 * renderer at once, while the new group's sprite appears with the next SetFrame. Stop sets the
 * pause flag and leaves the current sprite visible.
 */
using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Shows a sprite figure's clip frame by frame on its sprite renderer, picking one of five direction groups and
/// a mirror from the viewing angle. A frame lasts <see cref="motionRate"/> seconds (0.125 at speed 1).
/// </summary>
[LuaExport]
public sealed class SpriteRenderFrame : Component
{
    public const float BaseRate = 0.125f;

    public SpriteAnimData? config;
    public bool IsDefaultPlay = true;
    public int defaultGroup;
    public bool defaultMirror;
    public string defaultMotionName = "idle";
    public Vector3 defaultDirection;

    private SpriteRenderer? sp;
    private readonly Dictionary<string, SpriteAnimData.SpriteAnimClipInfo> m_spriteAnimClipInfos = new(StringComparer.Ordinal);
    private SpriteAnimData.SpriteAnimClipInfo? m_curAnimInfo;
    private int m_frame;
    private int m_grounp;
    private float m_timer;
    public float motionRate = BaseRate;
    private bool m_pause;

    public Dictionary<string, SpriteAnimData.SpriteAnimClipInfo> SpriteAnimClipInfos => m_spriteAnimClipInfos;
    public int Frame => m_frame;
    public int Group => m_grounp;
    public bool Paused => m_pause;
    public SpriteAnimData.SpriteAnimClipInfo? CurrentClip => m_curAnimInfo;

    protected override void OnCreate()
    {
        sp = SceneObject.GetComponent<SpriteRenderer>();
        if (config is null) return;
        _CreateAnimData(config);
        if (IsDefaultPlay)
        {
            // Group and flip are set before Play, because Play shows frame 0 at once from that
            // group.
            m_grounp = defaultGroup;
            if (sp is not null) sp.FlipX = defaultMirror;
            Play(defaultMotionName, 1);
        }
        // Runs last, so a non-zero default direction replaces the default group and mirror.
        if (defaultDirection.LengthSquared() >= 1e-10f) SetDirection(defaultDirection.X, defaultDirection.Y, defaultDirection.Z);
    }

    /// <summary>Rebuilds the clip table from <see cref="config"/> (the argument is not read).</summary>
    public void SetSpriteAnimData(SpriteAnimData? animData)
    {
        if (config is not null) _CreateAnimData(config);
    }

    public void _CreateAnimData(SpriteAnimData animData)
    {
        m_spriteAnimClipInfos.Clear();
        foreach (var clip in animData.spriteAnimInfo.spriteAnimClips)
        {
            if (clip is null) continue;
            // On a duplicate name the first clip is kept.
            if (!m_spriteAnimClipInfos.TryAdd(clip.name, clip)) Log.Error("go = {0} stateName = {1}", sp?.SceneObject.Name ?? Name, clip.name);
        }
    }

    public void Play(string clipName, float speed)
    {
        // Lifted before the lookup, so even an unknown name resumes the clip that was paused.
        m_pause = false;
        if (clipName is null || !m_spriteAnimClipInfos.TryGetValue(clipName, out var clip)) return;
        // Speed 2 gives 0.0625 seconds a frame; speed 0 gives infinity, which holds the first
        // sprite.
        motionRate = BaseRate / speed;
        m_curAnimInfo = clip;
        SetFrame(0);
    }

    public void Stop() => m_pause = true;

    public void Clear() => motionRate = BaseRate;

    public bool HasClip(string clipName) => clipName is not null && m_spriteAnimClipInfos.ContainsKey(clipName);

    public UISprite?[] spLst
    {
        get
        {
            var groups = m_curAnimInfo!.soldierDirection;
            // Wraps the group and stores it back: group 4 with 3 lists becomes 1. Needs a current
            // clip, which SetFrame checks beforehand.
            if (m_grounp >= groups.Length) m_grounp %= groups.Length;
            return groups[m_grounp].spriteList;
        }
    }

    public void SetFrame(int frame)
    {
        m_frame = frame;
        if (m_curAnimInfo is null) return;
        m_timer = 0;
        var list = spLst;
        if (list.Length == 0) return;
        if (frame < list.Length)
        {
            Show(list[frame]);
            return;
        }
        // Past the end, as with frame 4 of 4 sprites, the index returns to 0. A looping clip shows
        // its first sprite again; any other pauses with its last sprite still on screen.
        m_frame = 0;
        if (!m_curAnimInfo.loop) m_pause = true;
        else Show(list[0]);
    }

    private void Show(UISprite? sprite)
    {
        if (sp is not null && !sp.IsDestroyed) sp.Sprite = sprite;
    }

    protected override void OnUpdate() => Step(EngineTime.DeltaTime);

    /// <summary>The per-frame step: at most one frame advances; time beyond the frame interval is dropped.</summary>
    public void Step(float dt)
    {
        if (m_pause) return;
        m_timer += dt;
        if (m_timer >= motionRate) SetFrame(m_frame + 1);
    }

    public void SetDirection(float x, float y, float z)
    {
        // Radians to degrees in the x-z plane; y is not read. With camera yaw 0, x = 1 and z = 0
        // give 0 degrees and group 2, while x = -1 gives 180 degrees and the same group mirrored.
        float angle = MathF.Atan2(z, x) * 57.29578f;
        MotionSpriteDirect.CalSRDirAndMirror(angle, out m_grounp, out bool mirror);
        if (sp is not null) sp.FlipX = mirror;
    }

    public void LookAt(float x, float y, float z)
    {
        var p = Transform.Position;
        SetDirection(x - p.X, p.Y, z - p.Z);
    }

    public void LookAt2D(float x, float y)
    {
        var p = Transform.Position;
        // The vertical offset is passed as z, so up and down on the 2D plane count as depth for
        // the angle.
        SetDirection(x - p.X, p.Y, y - p.Y);
    }
}
