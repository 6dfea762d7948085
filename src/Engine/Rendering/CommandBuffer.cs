using System.Numerics;

namespace Engine;

/// <summary>
/// A recorded list of drawing commands, run at the end of a camera's rendering (see
/// <see cref="Camera.AddCommandBuffer"/>) or at once with <see cref="Graphics.ExecuteCommandBuffer"/>. Recording
/// again after <see cref="Clear"/> reuses the storage, so a buffer re-recorded every frame allocates nothing.
/// </summary>
public sealed class CommandBuffer
{
    public enum Op : byte { ClearTarget, DrawMesh, SetTarget, Blit, CopyTarget, SetGlobalVector }

    internal struct Command
    {
        public Op Op;
        public Mesh? Mesh;
        public Material? Material;
        public PropertyBlock? Block;
        public Matrix4x4 Matrix;
        public int Submesh;
        public bool ClearDepth, ClearColor;
        public Vector4 Color;
        public RenderTexture? Target;
        public EngineObject? Source;
        public int NameId;
    }

    /// <summary>What a recorded command does and with what (for checks of what was recorded).</summary>
    public readonly record struct Recorded(Op Op, EngineObject? Source, RenderTexture? Target, Material? Material, int NameId, Vector4 Value);

    private Command[] _commands = new Command[8];

    public CommandBuffer(string name = "") => Name = name ?? string.Empty;

    public string Name { get; set; }
    public int Count { get; private set; }

    internal ref readonly Command this[int index] => ref _commands[index];

    /// <summary>The mesh of recorded command <paramref name="index"/> when it is a draw, else null.</summary>
    public Mesh? GetDrawMesh(int index) =>
        (uint)index < (uint)Count && _commands[index].Op == Op.DrawMesh ? _commands[index].Mesh : null;

    /// <summary>Recorded command <paramref name="index"/>.</summary>
    public Recorded Peek(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        ref readonly var c = ref _commands[index];
        return new Recorded(c.Op, c.Source, c.Target, c.Material, c.NameId, c.Color);
    }

    public void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
    }

    /// <summary>Clears the current target's depth and/or colour.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Vector4 color)
    {
        ref var c = ref Next(Op.ClearTarget);
        c.ClearDepth = clearDepth;
        c.ClearColor = clearColor;
        c.Color = color;
    }

    /// <summary>Draws one submesh with a material at a world matrix (row vectors), with optional per-draw values.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submesh = 0, PropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ref var c = ref Next(Op.DrawMesh);
        c.Mesh = mesh;
        c.Matrix = matrix;
        c.Material = material;
        c.Submesh = submesh;
        c.Block = properties;
    }

    /// <summary>Renders the following commands into <paramref name="target"/> (null: back to the camera's target).</summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        ref var c = ref Next(Op.SetTarget);
        c.Target = target;
    }

    /// <summary>Copies a texture or render texture into <paramref name="destination"/> (null: the camera's target) through a material.</summary>
    public void Blit(EngineObject source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source is not (Texture2D or RenderTexture)) throw new ArgumentException("a texture or render texture is expected", nameof(source));
        ref var c = ref Next(Op.Blit);
        c.Source = source;
        c.Target = destination;
        c.Material = material;
    }

    /// <summary>Copies what the current target shows so far into <paramref name="destination"/> (see <see cref="Graphics.CopyCurrentTarget"/>).</summary>
    public void CopyCurrentTarget(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ref var c = ref Next(Op.CopyTarget);
        c.Target = destination;
    }

    /// <summary>Sets a global shader vector when the buffer runs (so blits recorded after it see the new value).</summary>
    public void SetGlobalVector(int nameId, Vector4 value)
    {
        ref var c = ref Next(Op.SetGlobalVector);
        c.NameId = nameId;
        c.Color = value;
    }

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToId(name), value);

    private ref Command Next(Op op)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, Count * 2);
        ref var c = ref _commands[Count++];
        c = default;
        c.Op = op;
        return ref c;
    }
}
