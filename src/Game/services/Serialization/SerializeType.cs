namespace Duvenor.Runtime.Services;

/// <summary>The direction of an archive.</summary>
public enum SerializeType
{
    /// <summary>Loaded from; ReadWriteValue reads.</summary>
    read = 0,
    /// <summary>Stored to; the first flush replaces the file.</summary>
    write = 1,
    /// <summary>Stored to; every flush appends to the file.</summary>
    append = 2,
}
