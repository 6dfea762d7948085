using System.Text;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The in-game debug console: an overlay over the UI, opened and closed with the back-quote key. It lists the
/// script commands by group and category with their parameter values; Up and Down pick a command, Tab puts it
/// with its values on the command line, Enter runs the line (see <see cref="ConsoleCommandService.RunLine"/>),
/// Escape closes. Exists only between <see cref="Start"/> and <see cref="Shutdown"/>: builds that never start it
/// have no console. Main thread only.
/// </summary>
public sealed class DevConsole
{
    /// <summary>Draw-hook order: above the UI.</summary>
    public const int DrawOrder = 5000;

    public const string RootName = "DevConsole";
    private const int MaxOutput = 8;
    private const int MaxInput = 200;
    private const int FontSize = 20;
    private const int LineHeight = 24;

    private static readonly Action Hook = Frame;
    private static GameWindow? _window;

    private readonly List<string> _output = new();
    private readonly StringBuilder _input = new();
    private readonly List<(byte[] Text, Color Color)> _lines = new();
    private int _builtVersion = -1;
    private int _version;
    private int _selected;

    private DevConsole()
    {
        Root = new SceneObject(RootName);
        EngineObject.KeepAcrossLoads(Root);
    }

    /// <summary>The running console, or null.</summary>
    public static DevConsole? Current { get; private set; }

    /// <summary>Starts the console (once; a second call answers the running one).</summary>
    public static DevConsole Start() => Current ??= new DevConsole();

    /// <summary>Takes the console down: its root object and its command service go.</summary>
    public static void Shutdown()
    {
        var c = Current;
        if (c is null) return;
        Current = null;
        if (c.Root is not null && !c.Root.IsDestroyed) EngineObject.DestroyImmediate(c.Root);
        c.Root = null;
        c.Commands.Runner = null;
    }

    /// <summary>Draws and feeds the console in <paramref name="window"/> from now on.</summary>
    public static void Attach(GameWindow window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (ReferenceEquals(_window, window)) return;
        _window?.RemoveDrawHook(Hook);
        _window = window;
        window.AddDrawHook(DrawOrder, Hook);
    }

    public static void Detach(GameWindow window)
    {
        if (!ReferenceEquals(_window, window)) return;
        window.RemoveDrawHook(Hook);
        _window = null;
    }

    public SceneObject? Root { get; private set; }

    public ConsoleCommandService Commands { get; } = new();

    public bool IsOpen { get; set; }

    public string InputLine => _input.ToString();

    public IReadOnlyList<string> Output => _output;

    /// <summary>The command Up and Down stand on, or null when there is none.</summary>
    public ConsoleCommandService.Command? Selected =>
        Commands.Commands.Count == 0 ? null : Commands.Commands[Math.Clamp(_selected, 0, Commands.Commands.Count - 1)];

    /// <summary>Runs a command line as if typed and shows it and its answer.</summary>
    public string Submit(string line)
    {
        Print("> " + line);
        var answer = Commands.RunLine(line);
        if (answer.Length > 0) Print(answer);
        return answer;
    }

    public void Print(string line)
    {
        _output.Add(line);
        if (_output.Count > MaxOutput) _output.RemoveAt(0);
        _version++;
    }

    private static void Frame()
    {
        var c = Current;
        if (c is null || _window is null) return;
        c.HandleInput();
        if (c.IsOpen) c.Draw(_window.Width, _window.Height);
    }

    /// <summary>This frame's keys and typed characters.</summary>
    public void HandleInput()
    {
        bool toggle = EngineInput.IsKeyPressed(KeyboardKey.Grave);
        if (toggle) IsOpen = !IsOpen;
        if (!IsOpen)
        {
            EngineInput.DropChars();
            return;
        }
        if (EngineInput.IsKeyPressed(KeyboardKey.Escape))
        {
            IsOpen = false;
            return;
        }
        for (int ch = EngineInput.GetCharPressed(); ch != 0; ch = EngineInput.GetCharPressed())
        {
            // The back-quote only opens and closes; other control characters are not text.
            if (ch == '`' || ch < 32 || _input.Length >= MaxInput) continue;
            _input.Append(char.ConvertFromUtf32(ch));
            _version++;
        }
        int count = Commands.Commands.Count;
        if (EngineInput.IsKeyPressed(KeyboardKey.Down) && count > 0) { _selected = (_selected + 1) % count; _version++; }
        if (EngineInput.IsKeyPressed(KeyboardKey.Up) && count > 0) { _selected = (_selected + count - 1) % count; _version++; }
        if (EngineInput.IsKeyPressed(KeyboardKey.Tab) && Selected is { } pick)
        {
            _input.Clear().Append(ConsoleCommandService.LineOf(pick));
            _version++;
        }
        if (EngineInput.IsKeyPressed(KeyboardKey.Backspace) && _input.Length > 0)
        {
            _input.Length--;
            _version++;
        }
        if (EngineInput.IsKeyPressed(KeyboardKey.Enter) || EngineInput.IsKeyPressed(KeyboardKey.KpEnter))
        {
            var line = _input.ToString();
            _input.Clear();
            if (line.Trim().Length > 0) Submit(line);
            _version++;
        }
    }

    // ---- drawing -----------------------------------------------------------------------------------------------

    private static readonly Color Panel = new(12, 14, 20, 225);
    private static readonly Color Title = new(255, 214, 120, 255);
    private static readonly Color Heading = new(140, 190, 255, 255);
    private static readonly Color Plain = new(225, 228, 235, 255);
    private static readonly Color Picked = new(120, 255, 160, 255);
    private static readonly Color Faint = new(160, 165, 175, 255);

    /// <summary>The panel's lines, as drawn (for tests and the log).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            Rebuild();
            var r = new List<string>(_lines.Count);
            foreach (var (text, _) in _lines) r.Add(Encoding.UTF8.GetString(text, 0, text.Length - 1));
            return r;
        }
    }

    /// <summary>The texts are rebuilt only when something changed, so an open console allocates nothing per frame.</summary>
    private void Rebuild()
    {
        int version = _version + Commands.Version * 7919;
        if (version == _builtVersion) return;
        _builtVersion = version;
        _lines.Clear();
        Add("Console   ` closes   Up/Down pick   Tab fills   Enter runs", Title);
        string? group = null, category = null;
        var selected = Selected;
        foreach (var c in Commands.Commands)
        {
            if (c.Group != group || c.Category != category)
            {
                group = c.Group;
                category = c.Category;
                Add(category.Length > 0 ? $"[{group}] {category}" : $"[{group}]", Heading);
            }
            var sb = new StringBuilder(ReferenceEquals(c, selected) ? "> " : "  ").Append(c.Name);
            foreach (var p in c.Parameters) sb.Append("   ").Append(p.Name).Append('=').Append(ConsoleCommandService.FormatValue(p.Value));
            Add(sb.ToString(), ReferenceEquals(c, selected) ? Picked : Plain);
        }
        if (Commands.Commands.Count == 0) Add("  (no commands)", Faint);
        foreach (var o in _output) Add(o, Faint);
        Add("> " + _input + "_", Plain);
    }

    private void Add(string text, Color color)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _lines.Add((bytes, color));
    }

    private unsafe void Draw(int width, int height)
    {
        Rebuild();
        int panelHeight = Math.Min(height, 16 + _lines.Count * LineHeight);
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawRectangle(0, 0, width, panelHeight, Panel);
        Raylib.DrawRectangle(0, panelHeight - 2, width, 2, Title);
        int y = 8;
        foreach (var (text, color) in _lines)
        {
            if (y + LineHeight > panelHeight) break;
            fixed (byte* p = text) Raylib.DrawText((sbyte*)p, 12, y, FontSize, color);
            y += LineHeight;
        }
    }
}
