using System.Globalization;

namespace Engine;

/// <summary>The kinds of value a console command's parameter takes.</summary>
public enum ConsoleValueKind
{
    Number,
    Bool,
    Text,
}

/// <summary>
/// The console's script commands: each has a script string, a group and category to be listed under and typed
/// parameters with their current values. Running one hands its script string and the values to
/// <see cref="Runner"/>, which the host sets (the engine knows nothing of scripts).
/// </summary>
public sealed class ConsoleCommandService
{
    public sealed class Parameter
    {
        public required string Name;
        public required ConsoleValueKind Kind;
        public required object Value;
        public string Tip = string.Empty;
        public int SortPriority;
    }

    public sealed class Command
    {
        public required string Name;
        public required string Script;
        public string Group = string.Empty;
        public string Category = string.Empty;
        public string Tip = string.Empty;
        public int SortPriority;
        public readonly List<Parameter> Parameters = new();
    }

    private readonly List<Command> _commands = new();

    /// <summary>Runs a script string with parameter values and answers the text to show (null for nothing).</summary>
    public Func<string, object?[], string?>? Runner { get; set; }

    /// <summary>Bumped on every change, so views rebuild their texts only then.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Command> Commands => _commands;

    public void AddMethod(string name, string luaString, string group, string tip, string category, int sortPriority)
    {
        _commands.Add(new Command { Name = name, Script = luaString, Group = group ?? "", Tip = tip ?? "", Category = category ?? "", SortPriority = sortPriority });
        // Listed by group, then category, then priority; equal ones keep their order of registration.
        var sorted = _commands.OrderBy(c => c.Group, StringComparer.Ordinal).ThenBy(c => c.Category, StringComparer.Ordinal).ThenBy(c => c.SortPriority).ToList();
        _commands.Clear();
        _commands.AddRange(sorted);
        Version++;
    }

    public void AddProperty(string name, int value, string luaString, string group, string tip, string category, int sortPriority) =>
        AddParameter(name, ConsoleValueKind.Number, value, luaString, group, tip, category, sortPriority);

    public void AddProperty(string name, bool value, string luaString, string group, string tip, string category, int sortPriority) =>
        AddParameter(name, ConsoleValueKind.Bool, value, luaString, group, tip, category, sortPriority);

    public void AddProperty(string name, string value, string luaString, string group, string tip, string category, int sortPriority) =>
        AddParameter(name, ConsoleValueKind.Text, value ?? string.Empty, luaString, group, tip, category, sortPriority);

    /// <summary>A parameter belongs to the command of the same script string, group and category (the last one added).</summary>
    private void AddParameter(string name, ConsoleValueKind kind, object value, string luaString, string group, string tip, string category, int sortPriority)
    {
        Command? owner = null;
        foreach (var c in _commands)
            if (c.Script == luaString && c.Group == (group ?? "") && c.Category == (category ?? "")) owner = c;
        if (owner is null)
        {
            EngineLog.Error($"Console: parameter '{name}' names no command '{luaString}'");
            return;
        }
        var p = new Parameter { Name = name, Kind = kind, Value = value, Tip = tip ?? "", SortPriority = sortPriority };
        int at = owner.Parameters.Count;
        while (at > 0 && owner.Parameters[at - 1].SortPriority > sortPriority) at--;
        owner.Parameters.Insert(at, p);
        Version++;
    }

    /// <summary>The command of that shown name (any case), or null.</summary>
    public Command? Find(string name)
    {
        foreach (var c in _commands)
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }

    /// <summary>
    /// Runs a command line: the command's shown name, then its parameter values in order, separated by spaces; a
    /// text parameter that comes last takes the rest of the line. Missing values are the parameters' current ones;
    /// given ones become current. Answers the text to show.
    /// </summary>
    public string RunLine(string line)
    {
        var text = (line ?? string.Empty).Trim();
        if (text.Length == 0) return string.Empty;
        int space = text.IndexOf(' ');
        var name = space < 0 ? text : text[..space];
        var rest = space < 0 ? string.Empty : text[(space + 1)..].TrimStart();
        var command = Find(name);
        if (command is null) return $"no command '{name}'";
        var values = new object?[command.Parameters.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var p = command.Parameters[i];
            string? token = null;
            if (rest.Length > 0)
            {
                if (p.Kind == ConsoleValueKind.Text && i == values.Length - 1)
                {
                    token = rest;
                    rest = string.Empty;
                }
                else
                {
                    int cut = rest.IndexOf(' ');
                    token = cut < 0 ? rest : rest[..cut];
                    rest = cut < 0 ? string.Empty : rest[(cut + 1)..].TrimStart();
                }
            }
            if (token is null)
            {
                values[i] = p.Value;
                continue;
            }
            if (!TryConvert(p.Kind, token, out var value)) return $"{command.Name}: '{token}' is not a {Describe(p.Kind)} for {p.Name}";
            values[i] = value;
        }
        for (int i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i]!;
        Version++;
        return Run(command, values);
    }

    /// <summary>Runs a command with the given values through <see cref="Runner"/>; a failure is answered as text.</summary>
    public string Run(Command command, object?[] values)
    {
        var runner = Runner;
        if (runner is null) return $"{command.Name}: nothing runs console commands";
        try
        {
            return runner(command.Script, values) ?? string.Empty;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Console command '{command.Name}' failed: {e.Message}");
            return $"{command.Name} failed: {e.Message}";
        }
    }

    /// <summary>The command line that runs the command with its current values.</summary>
    public static string LineOf(Command command)
    {
        var parts = new List<string> { command.Name };
        foreach (var p in command.Parameters) parts.Add(FormatValue(p.Value));
        return string.Join(' ', parts);
    }

    public static string FormatValue(object? v) => v switch
    {
        bool b => b ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        null => string.Empty,
        _ => v.ToString() ?? string.Empty,
    };

    private static string Describe(ConsoleValueKind kind) => kind switch
    {
        ConsoleValueKind.Number => "number",
        ConsoleValueKind.Bool => "true or false",
        _ => "text",
    };

    private static bool TryConvert(ConsoleValueKind kind, string token, out object value)
    {
        switch (kind)
        {
            case ConsoleValueKind.Number:
                bool ok = int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
                value = n;
                return ok;
            case ConsoleValueKind.Bool:
                var t = token.ToLowerInvariant();
                value = t is "true" or "1" or "on" or "yes";
                return t is "true" or "1" or "on" or "yes" or "false" or "0" or "off" or "no";
            default:
                value = token;
                return true;
        }
    }
}
