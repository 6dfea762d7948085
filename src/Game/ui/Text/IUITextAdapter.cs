using System.Numerics;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>One text and colour API over either kind of UI text.</summary>
public interface IUITextAdapter
{
    void Init(SceneObject go);
    string text { get; set; }
    Vector4 color { get; set; }
    float preferredWidth { get; }
    float preferredHeight { get; }
}
