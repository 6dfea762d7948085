/*
 * Drives the developer console both in a real window and without one. The window test feeds queued
 * input through whole frames, takes screenshots before and after opening, and samples their pixels
 * to show that the panel and its text were drawn. The other tests call the input handling directly
 * or check starting and shutting down. The console and the input state are static, so Dispose
 * clears both after each test.
 */
using Engine.Tests.Support;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>The console overlay in a real window: opened with the back-quote key, typed into, drawn over the frame.</summary>
[Collection("Window")]
public sealed class ConsoleWindowTests : WorldTest
{
    private const int W = 640, H = 360;
    private readonly DisplayFixture _display;
    private readonly List<(string Script, object?[] Values)> _runs = new();

    public ConsoleWindowTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// The console goes down and queued input is dropped before the base class cleans up, so no key
    /// or open panel reaches the next test.
    /// </summary>
    public override void Dispose()
    {
        DevConsole.Shutdown();
        EngineInput.Reset();
        base.Dispose();
    }

    private DevConsole StartConsole()
    {
        var console = DevConsole.Start();
        // The Runner echoes its first value, which lets the window test tell the command's answer
        // apart from the echoed input line.
        console.Commands.Runner = (script, values) => { _runs.Add((script, values)); return "said " + values[0]; };
        console.Commands.AddMethod("say", "gm.say", "Sample", "", "Chat", 0);
        console.Commands.AddProperty("text", "", "gm.say", "Sample", "", "Chat", 0);
        console.Commands.AddMethod("gold", "gm.gold", "Sample", "", "Player", 0);
        console.Commands.AddProperty("amount", 100, "gm.gold", "Sample", "", "Player", 0);
        return console;
    }

    /// <summary>
    /// Counts samples that differ from the clear colour in the top band of the window. A step of 3
    /// gives 49 rows of 211 samples, 10339 in all, so the threshold of 1000 used below is about a
    /// tenth of the band.
    /// </summary>
    private static int PanelPixels(Image image, Color clear)
    {
        int differ = 0;
        for (int y = 4; y < 150; y += 3)
            for (int x = 4; x < W - 4; x += 3)
                if (!Near(Raylib.GetImageColor(image, x, y), clear)) differ++;
        return differ;
    }

    /// <summary>
    /// Up to 6 steps of difference per channel still count as equal, and alpha is ignored.
    /// </summary>
    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    [Fact]
    public void The_back_quote_key_opens_the_panel_and_a_typed_line_runs_its_command()
    {
        _display.RequireDisplay();
        var console = StartConsole();
        var closedShot = Path.Combine(Dir, "closed.png");
        var openShot = Path.Combine(Dir, "console.png");
        Color clear;
        using (var window = new GameWindow(W, H, "console window test") { ShowFrameCounter = false })
        {
            window.Open();
            clear = window.ClearColor;
            DevConsole.Attach(window);
            try
            {
                // A screenshot is requested before the frame that should produce it, so each
                // request is followed by a RunFrame.
                window.RequestScreenshot(closedShot);
                window.RunFrame(Driver);
                Assert.False(console.IsOpen);

                // A physical back-quote press yields both a key and a character. Both are queued
                // to show that the key opens the panel while the character stays out of the input
                // line.
                EngineInput.PressKey(KeyboardKey.Grave);
                EngineInput.TypeText("`");
                window.RunFrame(Driver);
                Assert.True(console.IsOpen);
                Assert.Equal("", console.InputLine);

                EngineInput.TypeText("say hello");
                window.RunFrame(Driver);
                Assert.Equal("say hello", console.InputLine);
                // Enter goes into a later frame than the text, so the line is complete and checked
                // before it runs.
                EngineInput.PressKey(KeyboardKey.Enter);
                window.RunFrame(Driver);
                window.RequestScreenshot(openShot);
                window.RunFrame(Driver);
            }
            finally
            {
                // Detaching happens in finally, while the window is still open, because leaving
                // the using block disposes it.
                DevConsole.Detach(window);
            }
        }

        var run = Assert.Single(_runs);
        Assert.Equal(("gm.say", "hello"), (run.Script, run.Values[0]));
        Assert.Equal(new[] { "> say hello", "said hello" }, console.Output);
        // The leading ">" marks the selected command; "gold" in the next check has blanks in its
        // place.
        Assert.Contains("> say   text=hello", console.Lines);
        Assert.Contains("  gold   amount=100", console.Lines);
        Assert.Contains("[Sample] Player", console.Lines);

        // LoadImage reads into main memory, so the pixels can be examined after the window has
        // closed.
        var closed = Raylib.LoadImage(closedShot);
        var open = Raylib.LoadImage(openShot);
        try
        {
            // Zero differences while closed shows that the background is plain, so differences in
            // the second shot come from the console.
            Assert.Equal(0, PanelPixels(closed, clear));
            int drawn = PanelPixels(open, clear);
            Assert.True(drawn > 1000, $"the panel covers the top of the window ({drawn} samples differ from the background)");
            // Text is recognised as pixels with red and green both above 180, counted one by one
            // in the left part of the panel.
            int bright = 0;
            for (int y = 4; y < 150; y++)
                for (int x = 4; x < 400; x++)
                {
                    var c = Raylib.GetImageColor(open, x, y);
                    if (c.R > 180 && c.G > 180) bright++;
                }
            Assert.True(bright > 300, $"the panel shows its text ({bright} bright pixels)");
            Assert.True(Near(Raylib.GetImageColor(open, W / 2, H - 10), clear), "below the panel the frame shows through");
        }
        finally
        {
            // Raylib images live in native memory that the garbage collector does not free, hence
            // the finally.
            Raylib.UnloadImage(closed);
            Raylib.UnloadImage(open);
        }
    }

    [Fact]
    public void Keys_pick_fill_and_edit_the_line_and_escape_closes()
    {
        var console = StartConsole();
        console.IsOpen = true;
        // Stands in for a window frame. Input is queued first, BeginFrame makes it current, and
        // HandleInput then reads it; one call handles one step of the test.
        void Frame() { EngineInput.BeginFrame(); console.HandleInput(); }

        Assert.Equal("say", console.Selected!.Name);
        EngineInput.PressKey(KeyboardKey.Down);
        Frame();
        Assert.Equal("gold", console.Selected!.Name);
        // With two commands, a second Down wraps from the last back to the first.
        EngineInput.PressKey(KeyboardKey.Down);
        Frame();
        Assert.Equal("say", console.Selected!.Name);
        EngineInput.PressKey(KeyboardKey.Tab);
        Frame();
        // Tab fills in the name with a trailing space, so parameters can be typed straight on.
        Assert.Equal("say ", console.InputLine);
        EngineInput.TypeText("hi!");
        Frame();
        EngineInput.PressKey(KeyboardKey.Backspace);
        Frame();
        Assert.Equal("say hi", console.InputLine);
        EngineInput.PressKey(KeyboardKey.Escape);
        Frame();
        Assert.False(console.IsOpen);

        // Closed, it takes no text.
        EngineInput.TypeText("x");
        Frame();
        // The line typed before closing is kept as well, not cleared by Escape.
        Assert.Equal("say hi", console.InputLine);
    }

    [Fact]
    public void Shutdown_takes_the_root_object_down_and_a_new_start_begins_empty()
    {
        var console = StartConsole();
        // The root is fetched before shutdown so that its destruction can be checked afterwards.
        var root = console.Root!;
        // Starting while a console is running returns that one, with its commands intact; only a
        // shutdown leads to a fresh one.
        Assert.Same(console, DevConsole.Start());
        DevConsole.Shutdown();
        Assert.Null(DevConsole.Current);
        Assert.True(root.IsDestroyed);
        Assert.Empty(DevConsole.Start().Commands.Commands);
    }
}
