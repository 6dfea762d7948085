namespace Engine;

/// <summary>
/// What particle systems and trails draw with when their template gives no material: the built-in additive
/// particle shader over a soft round dot made here (no asset needed).
/// </summary>
public static class ParticleMaterials
{
    private static Material? _additive;
    private static Material? _trail;
    private static Texture2D? _dot;

    /// <summary>A 32 x 32 white dot whose alpha falls off smoothly to its rim.</summary>
    public static Texture2D SoftDot => _dot is { IsDestroyed: false } ? _dot : _dot = MakeDot(32);

    /// <summary>Made again when an unload of unused assets destroyed it or its dot.</summary>
    public static Material DefaultParticle
    {
        get
        {
            if (_additive is not { IsDestroyed: false })
                _additive = new Material(BuiltinShaders.Get(BuiltinShaders.ParticleAdditive)!, "Particles-Default");
            if (_additive.MainTexture is not { IsDestroyed: false }) _additive.MainTexture = SoftDot;
            return _additive;
        }
    }

    public static Material DefaultTrail =>
        _trail is { IsDestroyed: false } ? _trail : _trail = new Material(BuiltinShaders.Get(BuiltinShaders.ParticleAdditive)!, "Trails-Default");

    private static Texture2D MakeDot(int size)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            float a = Math.Clamp(1f - d, 0f, 1f);
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(a * a * 255f);
        }
        return new Texture2D("SoftDot", size, size, px);
    }
}
