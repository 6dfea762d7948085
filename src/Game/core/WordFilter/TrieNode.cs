namespace Duvenor.Runtime.Core;

/// <summary>One node of the key trie: its children by (simplified) character and whether a key ends here.</summary>
public class TrieNode
{
    public bool m_end;
    public readonly Dictionary<char, TrieNode> m_values = new();

    public bool TryGetValue(char c, out TrieNode node) => m_values.TryGetValue(c, out node!);

    public TrieNode Add(char c)
    {
        if (!m_values.TryGetValue(c, out var node))
        {
            node = new TrieNode();
            m_values[c] = node;
        }
        return node;
    }

    public virtual int Count => m_values.Count;
}
