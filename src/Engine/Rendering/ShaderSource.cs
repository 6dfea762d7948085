using Raylib_cs;

namespace Engine;

/// <summary>Reads the pragma header and the two stages of a shader text (see <see cref="Shader"/>).</summary>
internal readonly record struct ShaderSource(string Vertex, string Fragment, int Queue, CullMode Cull, BlendMode? Blend, bool ZWrite, string[] Keywords)
{
    public const int DefaultQueue = 2000;
    /// <summary>
    /// The queue from which an unstated blend becomes alpha and an unstated zwrite becomes off.
    /// </summary>
    public const int TransparentQueue = 2500;

    public static ShaderSource Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int queue = DefaultQueue;
        var cull = CullMode.Back;
        BlendMode? blend = null;
        bool? zwrite = null;
        // Needed because a null blend stands for both "off" and "not stated"; zwrite tells these
        // apart by its own null.
        bool blendGiven = false;
        var keywords = new List<string>();
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? into = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            // Checked before the stage text is collected, so a line starting with "---" ends a
            // stage even inside a GLSL comment.
            if (trimmed.StartsWith("---", StringComparison.Ordinal))
            {
                var stage = trimmed[3..].Trim();
                into = stage switch
                {
                    "vertex" => vertex,
                    "fragment" => fragment,
                    _ => throw new InvalidDataException($"line {lineNo}: unknown stage \"{stage}\" (vertex or fragment)"),
                };
                if (into.Length > 0) throw new InvalidDataException($"line {lineNo}: the {stage} stage is given twice");
                continue;
            }
            // Stage lines keep their indentation, comments and blank lines but end in a bare '\n',
            // which Shader.Define searches for to insert its defines after the version line.
            if (into is not null) { into.Append(line).Append('\n'); continue; }
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
            var parts = StripComment(trimmed).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || parts[0] != "#pragma") throw new InvalidDataException($"line {lineNo}: only #pragma lines may come before the stages");
            var args = parts.AsSpan(2);
            switch (parts[1])
            {
                case "queue":
                    if (args.Length != 1) throw new InvalidDataException($"line {lineNo}: #pragma queue needs one value");
                    queue = args[0] switch
                    {
                        "opaque" => DefaultQueue,
                        "transparent" => 3000,
                        _ => int.TryParse(args[0], out int q) && q >= 0 && q <= 5000 ? q : throw new InvalidDataException($"line {lineNo}: queue 0 to 5000 expected"),
                    };
                    break;
                case "cull":
                    cull = One(args, lineNo) switch
                    {
                        "back" => CullMode.Back,
                        "front" => CullMode.Front,
                        "off" => CullMode.Off,
                        var x => throw new InvalidDataException($"line {lineNo}: cull \"{x}\" (back, front or off)"),
                    };
                    break;
                case "blend":
                    blendGiven = true;
                    blend = One(args, lineNo) switch
                    {
                        "off" => null,
                        "alpha" => BlendMode.Alpha,
                        "additive" => BlendMode.Additive,
                        var x => throw new InvalidDataException($"line {lineNo}: blend \"{x}\" (off, alpha or additive)"),
                    };
                    break;
                case "zwrite":
                    zwrite = One(args, lineNo) switch
                    {
                        "on" => true,
                        "off" => false,
                        var x => throw new InvalidDataException($"line {lineNo}: zwrite \"{x}\" (on or off)"),
                    };
                    break;
                case "keywords":
                    foreach (var k in args)
                        if (!keywords.Contains(k)) keywords.Add(k);
                    // The keyword mask is a 32-bit uint, so a 33rd keyword would have no bit of
                    // its own.
                    if (keywords.Count > Shader.MaxKeywords) throw new InvalidDataException($"line {lineNo}: more than {Shader.MaxKeywords} keywords");
                    break;
                default:
                    throw new InvalidDataException($"line {lineNo}: unknown pragma \"{parts[1]}\"");
            }
        }
        if (vertex.Length == 0 || fragment.Length == 0) throw new InvalidDataException("a shader needs a \"--- vertex\" and a \"--- fragment\" section");
        if (!blendGiven && queue >= TransparentQueue) blend = BlendMode.Alpha;
        return new ShaderSource(vertex.ToString(), fragment.ToString(), queue, cull, blend, zwrite ?? queue < TransparentQueue, keywords.ToArray());
    }

    private static string StripComment(string s)
    {
        int c = s.IndexOf("//", StringComparison.Ordinal);
        return c < 0 ? s : s[..c];
    }

    /// <summary>
    /// Rejects a missing value as well as extra ones, so callers only have to match the word.
    /// </summary>
    private static string One(ReadOnlySpan<string> args, int lineNo) =>
        args.Length == 1 ? args[0] : throw new InvalidDataException($"line {lineNo}: one value expected");
}
