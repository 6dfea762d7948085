namespace Engine;

/// <summary>A &lt;link="id"&gt; span of a rich text: its id and the source indices of its first and last character.</summary>
public readonly record struct UITextLink(string Id, int FirstSource, int LastSource)
{
    public bool Contains(int source) => source >= FirstSource && source <= LastSource;
}
