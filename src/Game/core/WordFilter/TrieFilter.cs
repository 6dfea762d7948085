namespace Duvenor.Runtime.Core;

/// <summary>
/// Forbidden-word filter: the filter is the root of a trie of keys. Keys and text are compared after mapping
/// traditional characters to simplified ones, so a key in one script catches the other. A search walks once
/// from every start position, so it costs the text length times the longest key, whatever the number of keys.
/// Keys only grow; adding must not overlap with searching.
/// </summary>
public class TrieFilter : TrieNode, IWordFilter
{
    public void AddKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        TrieNode node = this;
        for (int i = 0; i < key.Length; i++) node = node.Add(CharConver.GetSimp(key[i]));
        node.m_end = true;
    }

    public bool HasBadWord(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        for (int s = 0; s < text.Length; s++)
            if (ShortestKeyAt(text, s) > 0) return true;
        return false;
    }

    public string FindOne(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        for (int s = 0; s < text.Length; s++)
        {
            int length = ShortestKeyAt(text, s);
            if (length > 0) return text.Substring(s, length);
        }
        return string.Empty;
    }

    public List<string> FindAll(string? text)
    {
        var found = new List<string>();
        if (string.IsNullOrEmpty(text)) return found;
        for (int s = 0; s < text.Length; s++)
        {
            TrieNode node = this;
            for (int j = s; j < text.Length; j++)
            {
                if (!node.TryGetValue(CharConver.GetSimp(text[j]), out node)) break;
                if (node.m_end) found.Add(text.Substring(s, j - s + 1));
            }
        }
        return found;
    }

    /// <summary>
    /// Masks every character of every key found; the search goes on just after the longest key found from a
    /// start, so a key that begins inside a masked one is not looked for. The same text object when nothing matched.
    /// </summary>
    public string? Replace(string? text, char mask = '*')
    {
        if (string.IsNullOrEmpty(text)) return text;
        char[]? copy = null;
        int s = 0;
        while (s < text.Length)
        {
            int last = s;
            TrieNode node = this;
            for (int j = s; j < text.Length; j++)
            {
                if (!node.TryGetValue(CharConver.GetSimp(text[j]), out node)) break;
                if (!node.m_end) continue;
                copy ??= text.ToCharArray();
                for (int k = last; k <= j; k++) copy[k] = mask;
                last = j;
            }
            s = last + 1;
        }
        return copy is null ? text : new string(copy);
    }

    /// <summary>Length of the shortest key starting at <paramref name="s"/>, 0 when none does.</summary>
    private int ShortestKeyAt(string text, int s)
    {
        TrieNode node = this;
        for (int j = s; j < text.Length; j++)
        {
            if (!node.TryGetValue(CharConver.GetSimp(text[j]), out node)) return 0;
            if (node.m_end) return j - s + 1;
        }
        return 0;
    }
}
