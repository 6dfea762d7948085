namespace Engine;

/// <summary>
/// The rich text's global settings, carried by a template the game loads once and installs as
/// <see cref="UIRichTextBase.Settings"/>: which sprite asset a &lt;sprite name="..."&gt; tag without an asset
/// of its own uses.
/// </summary>
public sealed class UIRichTextSettings : Component
{
    public string DefaultSpriteAssetName { get; set; } = string.Empty;
}
