namespace GameApp;

/// <summary>The executable's command line.</summary>
public sealed class AppOptions
{
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataPath { get; private set; }
    public string? PackagedPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--frames":
                    o.Frames = int.TryParse(Next(), out var f) && f >= 0 ? f : throw new ArgumentException("--frames takes a whole number");
                    break;
                case "--screenshot": o.ScreenshotPath = Next(); break;
                case "--data": o.DataPath = Next(); break;
                case "--packaged": o.PackagedPath = Next(); break;
                case "--windowed":
                    var wh = Next().Split('x', 'X');
                    if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException("--windowed takes WIDTHxHEIGHT, e.g. 1280x720");
                    o.Width = w; o.Height = h;
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    public const string Usage =
        "usage: Game.App [--frames N] [--screenshot FILE] [--data DIR] [--packaged DIR] [--windowed WxH]";
}
