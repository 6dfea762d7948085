namespace Duvenor.Runtime.Core;

/// <summary>Maps a traditional Chinese character to its simplified form with one table lookup.</summary>
public static class CharConver
{
    /// <summary>Indexed by a character: its simplified partner, or 0 when it has none. Built once, before first use.</summary>
    public static readonly char[] TradToSimp = Build(CharConverData.traditional, CharConverData.simplify);

    public static char GetSimp(char c)
    {
        var s = TradToSimp[c];
        return s != 0 ? s : c;
    }

    /// <summary>A character listed twice takes its later partner.</summary>
    internal static char[] Build(string traditional, string simplify)
    {
        if (traditional.Length != simplify.Length) throw new ArgumentException("the pair strings differ in length");
        var table = new char[65536];
        for (int i = 0; i < traditional.Length; i++) table[traditional[i]] = simplify[i];
        return table;
    }
}
