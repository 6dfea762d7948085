using Engine;
using Xunit;

namespace TestSupport;

/// <summary>
/// An X display for the window tests of one collection: DISPLAY when it is set, otherwise a private Xvfb
/// started for the collection and stopped at its end. Linked into every test project that opens a window.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    /// <summary>Size of a private screen: room for every test window.</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 720;

    // One public constructor: xunit builds collection fixtures through it.
    public DisplayFixture()
    {
        try { Display = VirtualDisplay.Ensure(ScreenWidth, ScreenHeight); }
        catch (InvalidOperationException e) { Problem = e.Message; }
    }

    public VirtualDisplay? Display { get; }

    /// <summary>Why there is no display, or null.</summary>
    public string? Problem { get; }

    /// <summary>Fails the test (with the reason) when there is no display to open a window on.</summary>
    public void RequireDisplay()
    {
        if (Problem is not null) Assert.Fail("window tests need an X display: " + Problem);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("window tests need an X display: DISPLAY is not set");
    }

    public void Dispose() => Display?.Dispose();
}
