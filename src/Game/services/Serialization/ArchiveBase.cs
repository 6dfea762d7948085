namespace Duvenor.Runtime.Services;

/// <summary>What the archives need of their stream to put it into a file.</summary>
public interface IArchiveStream
{
    byte[]? GetBuffer();

    /// <summary>The bytes a flush writes: the binary stream's position, the text's length.</summary>
    int GetBufferSize();

    /// <summary>Empties the stream; the buffer keeps its bytes.</summary>
    void Flush();

    /// <summary>Turns the stream to read mode, as a closed archive is.</summary>
    void CloseForReading();
}

/// <summary>
/// The mode, the file and its handling, shared by the binary and the text archive: a file-backed write-mode
/// archive replaces its file on the first flush and appends afterwards; append mode always appends; both through
/// a temporary file and a rename, a failure logged and answered false with the bytes kept.
/// </summary>
public abstract class ArchiveBase<TStream> : IDisposable where TStream : IArchiveStream
{
    protected TStream m_arFile;
    protected SerializeType m_arType;
    protected string? m_szFileName;
    protected bool m_bCreate;
    public int m_nVersion;

    protected ArchiveBase(SerializeType mode, TStream stream, string? fileName = null)
    {
        m_arType = mode;
        m_arFile = stream;
        m_szFileName = fileName;
    }

    public TStream Stream => m_arFile;

    public SerializeType Mode => m_arType;

    public string? FileName => m_szFileName;

    public bool IsLoading() => m_arType == SerializeType.read;
    public void SetVersion(int n) => m_nVersion = n;
    public int GetVersion() => m_nVersion;
    public int GetBufferSize() => m_arFile.GetBufferSize();
    public byte[]? GetBuffer() => m_arFile.GetBuffer();

    /// <summary>Writes the stream's bytes to the file (nothing without a file or in read mode), then empties it.</summary>
    public bool Flush()
    {
        if (string.IsNullOrEmpty(m_szFileName) || m_arType == SerializeType.read) return true;
        var bytes = m_arFile.GetBuffer().AsSpan(0, m_arFile.GetBufferSize());
        if (!ArchiveFile.Flush(m_szFileName, m_arType, ref m_bCreate, bytes)) return false;
        m_arFile.Flush();
        return true;
    }

    /// <summary>Flushes, then turns into a read-mode archive without a file.</summary>
    public bool Close()
    {
        bool ok = Flush();
        m_bCreate = false;
        m_arType = SerializeType.read;
        m_arFile.CloseForReading();
        m_szFileName = null;
        return ok;
    }

    /// <summary>An archive still storing to a file is closed first, so what was written reaches the file.</summary>
    public void Dispose()
    {
        if (m_arType != SerializeType.read && !string.IsNullOrEmpty(m_szFileName)) Close();
        GC.SuppressFinalize(this);
    }
}
