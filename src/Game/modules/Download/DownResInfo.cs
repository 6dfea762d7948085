namespace Duvenor.Runtime.Modules;

/// <summary>One entry of a threaded download batch; the downloader owns it from the moment it is added.</summary>
public sealed class DownResInfo
{
    /// <summary>Relative file name: the suffix of the URL and the name under the local folder.</summary>
    public string name = string.Empty;
    /// <summary>Bytes already received: the offset of the next byte to fetch.</summary>
    public int nDownSize;
    /// <summary>Expected size of the whole file.</summary>
    public int nFileSize;
    /// <summary>Attempts allowed.</summary>
    public int downCount;
    /// <summary>Expected MD5 of the whole file, 32 lowercase hexadecimal characters.</summary>
    public string md5 = string.Empty;
    /// <summary>The local (temporary) file while the writer thread works on it.</summary>
    public FileStream? file;

    // Resolved once by the download thread, read by the writer thread.
    internal string localPath = string.Empty;
    internal string tempPath = string.Empty;

    public DownResInfo() => Clear();

    public DownResInfo(string name, int fileSize, string md5, int downCount = 1)
    {
        Clear();
        this.name = name;
        nFileSize = fileSize;
        this.md5 = md5;
        this.downCount = downCount;
    }

    public void Clear()
    {
        name = string.Empty;
        md5 = string.Empty;
        nDownSize = 0;
        nFileSize = 0;
        downCount = 0;
        localPath = string.Empty;
        tempPath = string.Empty;
        CloseFile();
    }

    internal void CloseFile()
    {
        var f = file;
        file = null;
        f?.Dispose();
    }
}

/// <summary>One unit of work for the writer thread: 4096 bytes of a file, or a file's completion record.</summary>
internal sealed class MemBlock
{
    public MemBlock? pNext;
    public string fileName = string.Empty;
    public readonly byte[] data = new byte[HttpThreadRequest.BLOCK_SIZE];
    public int nFileOffset;
    public int nDownSize;
    public bool bFinish;
    public bool bRet;
    public DownResInfo? resFile;
}
