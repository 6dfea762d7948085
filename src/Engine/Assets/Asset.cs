namespace Engine;

/// <summary>Base of loadable assets (text, data, textures, templates, ...).</summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) : base(name) { }
}
