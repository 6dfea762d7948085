namespace Engine;

/// <summary>A post-processing volume: a profile of overrides, switched with the component's enabled flag. Stored only.</summary>
public sealed class Volume : Component
{
    public bool IsGlobal { get; set; } = true;
    public float Weight { get; set; } = 1f;
    public VolumeProfile Profile { get; set; } = new();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        Profile = Profile.Copy();
    }
}

/// <summary>The overrides of a volume, at most one of each type.</summary>
public sealed class VolumeProfile
{
    private readonly List<VolumeOverride> _overrides = new();

    public IReadOnlyList<VolumeOverride> Overrides => _overrides;

    public bool TryGet<T>(out T value) where T : VolumeOverride
    {
        foreach (var o in _overrides)
            if (o is T t) { value = t; return true; }
        value = null!;
        return false;
    }

    /// <summary>Adds an override of type T (the existing one when there is one).</summary>
    public T Add<T>() where T : VolumeOverride, new()
    {
        if (TryGet<T>(out var have)) return have;
        var made = new T();
        _overrides.Add(made);
        return made;
    }

    public bool Remove<T>() where T : VolumeOverride => _overrides.RemoveAll(o => o is T) > 0;

    internal VolumeProfile Copy()
    {
        var p = new VolumeProfile();
        foreach (var o in _overrides) p._overrides.Add(o.Clone());
        return p;
    }
}

/// <summary>One override of a volume profile, with its own active flag.</summary>
public abstract class VolumeOverride
{
    public bool Active { get; set; } = true;

    internal VolumeOverride Clone() => (VolumeOverride)MemberwiseClone();
}

/// <summary>A value of an override together with whether it overrides.</summary>
public struct OverridableValue<T>
{
    public T Value;
    public bool OverrideState;

    public void Override(T value)
    {
        Value = value;
        OverrideState = true;
    }
}

public enum DepthOfFieldMode { Off = 0, Gaussian = 1, Bokeh = 2 }

/// <summary>Depth of field settings (stored; the desktop does not blur by depth).</summary>
public sealed class DepthOfField : VolumeOverride
{
    public OverridableValue<DepthOfFieldMode> Mode;
    public OverridableValue<float> GaussianMaxRadius;
}
