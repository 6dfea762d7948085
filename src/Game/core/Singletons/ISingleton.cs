namespace Duvenor.Runtime.Core;

/// <summary>What the singleton registry keeps: initialise, release, tear down.</summary>
public interface ISingleton
{
    void Init();
    void Dispose();
    void Destroy();
}
