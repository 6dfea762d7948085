using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>A screen of a known size with fresh pointer state for UI tests; disposing gives the old size back.</summary>
internal sealed class UIScreenScope : IDisposable
{
    private readonly Vector2 _rootSize = RectTransform.RootSize;
    private readonly int _width = Screen.Width, _height = Screen.Height;

    public UIScreenScope(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        RectTransform.RootSize = new Vector2(width, height);
        UIEventSystem.Reset();
        UIEventSystem.Enabled = true;
    }

    public void Dispose()
    {
        UIEventSystem.Reset();
        Screen.Width = _width;
        Screen.Height = _height;
        RectTransform.RootSize = _rootSize;
    }
}
