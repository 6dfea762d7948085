using System.Numerics;
using Engine;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>A clean world with a known screen size, no pointer state and helpers to build UI trees.</summary>
public abstract class UITest : WorldTest
{
    private readonly int _screenW = Screen.Width, _screenH = Screen.Height;
    private readonly Vector2 _rootSize = RectTransform.RootSize;

    protected UITest(int width = 800, int height = 600)
    {
        Screen.Width = width;
        Screen.Height = height;
        RectTransform.RootSize = new Vector2(width, height);
        UIEventSystem.Reset();
        UIEventSystem.Enabled = true;
    }

    public override void Dispose()
    {
        UIEventSystem.Reset();
        Screen.Width = _screenW;
        Screen.Height = _screenH;
        RectTransform.RootSize = _rootSize;
        base.Dispose();
    }

    protected static UICanvas NewCanvas(string name, int order = 0)
    {
        var so = SceneObject.CreateRect(name);
        var canvas = so.AddComponent<UICanvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    /// <summary>A rectangle anchored at the parent's top-left corner: <paramref name="x"/>, <paramref name="y"/> are screen-style offsets (y down).</summary>
    protected static RectTransform TopLeft(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = SceneObject.CreateRect(name, parent).RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    protected static List<string> DrawOrder()
    {
        var items = new List<UIDrawItem>();
        UILayout.Build(items);
        var names = new List<string>();
        foreach (var i in items) names.Add(i.Graphic.Name);
        return names;
    }

    /// <summary>Whether a screenshot pixel is within <paramref name="tol"/> of (r, g, b) in each channel.</summary>
    protected static bool Near(Raylib_cs.Color a, int r, int g, int b, int tol = 8) =>
        Math.Abs(a.R - r) <= tol && Math.Abs(a.G - g) <= tol && Math.Abs(a.B - b) <= tol;

    protected static string Describe(Raylib_cs.Color c) => $"({c.R}, {c.G}, {c.B}, {c.A})";

    protected static void Near(UIRect expected, UIRect actual, float tol = 1e-3f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
                    && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Draws the UI in a new <paramref name="width"/> x <paramref name="height"/> window for three frames and writes
    /// the last one to <paramref name="shot"/>; answers the window's clear colour.
    /// </summary>
    protected Raylib_cs.Color DrawUIShot(string shot, int width, int height, string title)
    {
        using var window = new GameWindow(width, height, title);
        window.ShowFrameCounter = false;
        window.Open();
        UIRenderer.Attach(window);
        try
        {
            for (int frame = 1; frame <= 3; frame++)
            {
                if (frame == 3) window.RequestScreenshot(shot);
                window.RunFrame(Driver);
            }
        }
        finally
        {
            UIRenderer.Detach(window);
        }
        return window.ClearColor;
    }

    /// <summary>The default font, which the fonts-dejavu-core package provides.</summary>
    protected static FontAsset DefaultFont()
    {
        var font = FontAsset.Default;
        Assert.True(font is not null, $"the default font should load from {FontAsset.DefaultFontPath} (scripts/setup.sh installs it)");
        return font!;
    }
}
