namespace Duvenor.Runtime.Core;

/// <summary>Contract of every pooled object: reset it for its next use. What is reset is up to each class.</summary>
public interface IClear
{
    void Clear();
}
