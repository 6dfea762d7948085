namespace Duvenor.Runtime.Shell;

/// <summary>
/// The loading bar's value. During the platform start-up the bar moves inside a band: a band report
/// jumps it to the band's lower end and it creeps up to the band's upper end, never past it. Outside the
/// bands it is set or advanced and stays within 0..1.
/// </summary>
public sealed class UpdateProgressBar
{
    /// <summary>What one creep step adds.</summary>
    public const float CreepStep = 0.01f;

    /// <summary>The fill amount, 0 to 1.</summary>
    public float Fill { get; private set; }

    /// <summary>The upper end of the current platform band (0 to 1).</summary>
    public float MaxFillAmount { get; private set; }

    /// <summary>One platform band, in percent: the bar jumps to <paramref name="rate"/>, clamped into the band.</summary>
    public void SetBand(int rate, int maxRate)
    {
        MaxFillAmount = maxRate / 100f;
        Fill = Math.Clamp(rate / 100f, 0f, Math.Max(0f, MaxFillAmount));
    }

    /// <summary>One creep step inside the current band.</summary>
    public void Creep() => Fill = Math.Clamp(Fill + CreepStep, 0f, Math.Max(0f, MaxFillAmount));

    public void Set(float value) => Fill = Clamp01(value);

    public void Add(float delta) => Fill = Clamp01(Fill + delta);

    public void Clear() => Fill = 0f;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
