using System.Numerics;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>Rich-text hooks for the scripts: the link under a screen point.</summary>
[LuaExport]
public static class RichTextHelper
{
    /// <summary>The link of the rich text on the transform's object under the screen point (top-left origin), or null.</summary>
    public static UITextLink? FindIntersectingLink(Transform? transform, Vector2 position)
    {
        if (transform is null || transform.IsDestroyed) return null;
        var text = transform.SceneObject.GetComponent<UIRichText>();
        return text?.FindIntersectingLink(position);
    }

    /// <summary>The id of that link, or null (the form the scripts read).</summary>
    public static string? FindIntersectingLinkId(Transform? transform, Vector2 position) => FindIntersectingLink(transform, position)?.Id;
}
