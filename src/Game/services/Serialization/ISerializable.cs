namespace Duvenor.Runtime.Services;

/// <summary>A record stored in an archive: one call per field, in a fixed order, for both directions.</summary>
public interface ISerializable
{
    void Serialize(CSerialize ar);
}

public delegate void SerializeValue<T>(CSerialize ar, ref T value);

public delegate void SerializeArrayNode<T>(CSerialize ar, ref T node);

public delegate void SerializeIterator<K, V>(CSerialize ar, ref K key, ref V value);
