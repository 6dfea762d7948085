namespace Engine;

/// <summary>Command buffers to borrow for a frame's recording: <see cref="Get"/> one, <see cref="Release"/> it after it ran.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> Free = new();

    public static CommandBuffer Get(string name = "")
    {
        var b = Free.Count > 0 ? Free.Pop() : new CommandBuffer();
        b.Name = name ?? string.Empty;
        return b;
    }

    /// <summary>Clears the buffer and keeps it for the next <see cref="Get"/>; null and repeated releases are ignored.</summary>
    public static void Release(CommandBuffer? buffer)
    {
        if (buffer is null || Free.Contains(buffer)) return;
        buffer.Clear();
        Free.Push(buffer);
    }

    internal static int FreeCount => Free.Count;
}
