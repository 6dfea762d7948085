using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>A pool of byte arrays in size buckets.</summary>
public interface IByteStack
{
    /// <summary>A zeroed array of the bucket that holds <paramref name="maxLen"/> bytes.</summary>
    byte[] Pop(int maxLen);

    /// <summary>Gives an array back to the bucket of its length.</summary>
    void Push(byte[] buffer);
}

/// <summary>
/// The pool that received payloads are copied into. Buckets: up to 512 bytes, up to 1024, then multiples of
/// 5 KiB (key k holds arrays of k × 1024 bytes, k a multiple of 5). Any thread: Pop and Push lock the pool.
/// </summary>
public sealed class ByteStack : IByteStack, IDisposable
{
    public int defaultCapacityMin = 512;
    public int defaultCapacity = 1024;

    private readonly Dictionary<int, Stack<byte[]>> _stacks = new();
    // The bucket of small payloads (key 0), which most messages use, without the dictionary lookup.
    private readonly Stack<byte[]> _small = new();

    public ByteStack() => _stacks.Add(0, _small);

    /// <summary>The bucket key of a wanted length (not the array length).</summary>
    public int getBufferLen(int len)
    {
        if (len <= defaultCapacityMin) return 0;
        int k = (len + defaultCapacity - 1) / defaultCapacity;
        if (len > defaultCapacity && k % 5 != 0) k += 5 - k % 5;
        return k;
    }

    /// <summary>Array length of a bucket key.</summary>
    public int BucketLength(int key) => key == 0 ? defaultCapacityMin : key * defaultCapacity;

    public byte[] Pop(int maxLen)
    {
        lock (this)
        {
            int key = getBufferLen(maxLen);
            int length = BucketLength(key);
            Stack<byte[]>? stack = key == 0 ? _small : null;
            if (stack is null && !_stacks.TryGetValue(key, out stack))
            {
                stack = new Stack<byte[]>();
                _stacks.Add(key, stack);
            }
            if (stack.Count > 0)
            {
                var buffer = stack.Pop();
                if (buffer.Length == length)
                {
                    Array.Clear(buffer);
                    return buffer;
                }
                // An array of a foreign length found its way in: drop it.
            }
            return new byte[length];
        }
    }

    public void Push(byte[] buffer)
    {
        lock (this)
        {
            if (buffer is null)
            {
                EngineLog.Error("[Remote] byteStack push buffer null!!");
                return;
            }
            int key = getBufferLen(buffer.Length);
            if (key == 0) _small.Push(buffer);
            else if (_stacks.TryGetValue(key, out var stack)) stack.Push(buffer);
            else EngineLog.Error("[Remote] byteStack push error:" + key + "   len:" + buffer.Length);
        }
    }

    /// <summary>The first <paramref name="length"/> bytes of a pooled array: the payload without the bucket's padding.</summary>
    public static ArraySegment<byte> View(byte[]? buffer, int length)
    {
        if (buffer is null || length <= 0) return ArraySegment<byte>.Empty;
        return new ArraySegment<byte>(buffer, 0, Math.Min(length, buffer.Length));
    }

    public void Dispose()
    {
        foreach (var stack in _stacks.Values) stack.Clear();
        _stacks.Clear();
        _stacks.Add(0, _small);
    }
}
