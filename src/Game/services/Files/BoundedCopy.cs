using System.Security.Cryptography;

namespace Duvenor.Runtime.Services;

/// <summary>
/// Copies a stream whose length is known in advance (a zip entry's listed size) and stops one byte past it, so an
/// entry that inflates far beyond its listing costs one buffer, not the whole inflation.
/// </summary>
public static class BoundedCopy
{
    /// <summary>
    /// Copies until the input ends or more than <paramref name="expected"/> bytes came; answers the bytes copied
    /// (more than <paramref name="expected"/> means the input is longer than listed).
    /// </summary>
    public static long Copy(Stream input, Stream output, long expected, byte[] buffer, IncrementalHash? hash = null)
    {
        if (expected < 0) throw new ArgumentOutOfRangeException(nameof(expected), "the length must be known");
        long total = 0;
        while (total <= expected)
        {
            int want = (int)Math.Min(buffer.Length, expected + 1 - total);
            int read = input.Read(buffer, 0, want);
            if (read <= 0) break;
            output.Write(buffer, 0, read);
            hash?.AppendData(buffer, 0, read);
            total += read;
        }
        return total;
    }
}
