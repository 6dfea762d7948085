namespace Engine;

/// <summary>A video file kept as it was packed; the desktop does not play video, it only hands the file on.</summary>
public sealed class VideoClip : Asset
{
    public VideoClip(string name, byte[] bytes) : base(name) => Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>The file's bytes.</summary>
    public byte[] Bytes { get; }

    /// <summary>The file's length in bytes.</summary>
    public long Length => Bytes.LongLength;
}
