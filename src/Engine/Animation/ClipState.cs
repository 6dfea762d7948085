namespace Engine;

/// <summary>How a clip state goes on past its end.</summary>
public enum ClipWrap { Default = 0, Once = 1, Loop = 2 }

/// <summary>A clip as one <see cref="ClipPlayer"/> plays it: its own time, speed, weight and layer.</summary>
public sealed class ClipState
{
    internal Transform?[]? Targets;
    internal float FadeTarget = -1f;
    internal float FadeSpeed;
    /// <summary>The player's step count when the state was started: a state started during a step waits for the next.</summary>
    internal int StartedInStep = -1;

    internal ClipState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Length => Clip.Length;
    public float Speed { get; set; } = 1f;
    public float Weight { get; set; }
    public int Layer { get; set; }
    public bool Enabled { get; set; }
    public ClipWrap WrapMode { get; set; }

    /// <summary>Seconds into the clip (may pass the length for a looping clip before it wraps).</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public bool Loops => WrapMode == ClipWrap.Loop || (WrapMode == ClipWrap.Default && Clip.IsLooping);
}
