namespace Duvenor.Runtime.Core;

/// <summary>Finds, lists or masks forbidden keys anywhere in a text.</summary>
public interface IWordFilter
{
    void AddKey(string? key);
    bool HasBadWord(string? text);
    string FindOne(string? text);
    List<string> FindAll(string? text);
    string? Replace(string? text, char mask = '*');
    int Count { get; }
}
