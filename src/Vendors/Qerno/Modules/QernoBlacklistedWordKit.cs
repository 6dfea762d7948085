/*
 * Checks text against the word list in the settings and reports the outcome through callbacks. The
 * detectors handed out by the module all go through the static Find, which returns the matched
 * words, produces the masked text and writes a record of the check. Find reads the current
 * settings on each call, so a changed list takes effect without preparing again. The kit at the
 * end holds the one prepared module for the game to fetch.
 */
namespace Vendors.Qerno.Modules;

/// <summary>Answers of the general-scene detector.</summary>
public interface IQernoGeneralDetectCallback
{
    void OnNotFound(string input);
    void OnFoundAndShouldReject(string input, List<string> words);
}

/// <summary>Answers of the chat detector in simple mode.</summary>
public interface IQernoChatSimpleCallback
{
    void OnFiltered(string finalText, string input);
}

/// <summary>Answers of the chat detector in complete mode.</summary>
public interface IQernoChatCompleteCallback
{
    void OnNotFound(string input);
    void OnFoundButShouldUseMaskedInstead(string masked, string input, List<string> words);
    void OnFoundAndShouldTellALie(string masked, string input, List<string> words);
}

/// <summary>The blacklisted-word module over the settings' word list (case-insensitive, whole occurrences masked).</summary>
public sealed class QernoBlacklistedWord
{
    private int _fuzzyLength;

    public int AcceptableConsecutiveCharsLength => _fuzzyLength;
    public void SetAcceptableConsecutiveCharsLength(int length) => _fuzzyLength = length;

    public QernoGeneralDetector GetGeneralDetector() => new();
    public QernoChatDetector GetChatMessageDetector() => new();

    /// <summary>
    /// Returns the matched words in list order, each added once per list entry however often it
    /// occurs. Null text is treated as empty for the search. Later words search the already masked
    /// text, so with "bad" listed before "badge", the input "badge" becomes "***ge" and only "bad"
    /// is reported.
    /// </summary>
    internal static List<string> Find(string text, out string masked)
    {
        var found = new List<string>();
        masked = text ?? string.Empty;
        foreach (var word in Vantor.Settings.WordList)
        {
            // An empty word would match at every position without advancing, and the masking loop
            // would never end.
            if (string.IsNullOrEmpty(word)) continue;
            int at = masked.IndexOf(word, StringComparison.OrdinalIgnoreCase);
            if (at < 0) continue;
            found.Add(word);
            while (at >= 0)
            {
                // The mask is as long as the word, so later positions stay valid. For the word
                // "foo", "Foo foo" becomes "*** foo", the search resumes at 3, finds 4 and gives
                // "*** ***".
                masked = masked[..at] + new string('*', word.Length) + masked[(at + word.Length)..];
                // Resuming behind the mask keeps the loop finite even for a word made of
                // asterisks.
                at = masked.IndexOf(word, at + word.Length, StringComparison.OrdinalIgnoreCase);
            }
        }
        Vendors.Record.VendorRecord.Write(Vantor.RecordName, "BlacklistedWord.Detect", text, detail: found.Count == 0 ? "clean" : string.Join(",", found));
        return found;
    }
}

public sealed class QernoGeneralDetector
{
    public void Detect(string text, IQernoGeneralDetectCallback callback)
    {
        var words = QernoBlacklistedWord.Find(text, out _);
        if (words.Count == 0) callback.OnNotFound(text);
        else callback.OnFoundAndShouldReject(text, words);
    }
}

public sealed class QernoChatDetector
{
    public void Detect(string text, IQernoChatSimpleCallback callback)
    {
        // Simple mode answers the same way with or without a match; when nothing matched, the
        // final text equals the input.
        QernoBlacklistedWord.Find(text, out var masked);
        callback.OnFiltered(masked, text);
    }

    public void Detect(string text, IQernoChatCompleteCallback callback)
    {
        var words = QernoBlacklistedWord.Find(text, out var masked);
        if (words.Count == 0) callback.OnNotFound(text);
        else callback.OnFoundButShouldUseMaskedInstead(masked, text, words);
    }
}

/// <summary>Prepares the blacklisted-word module from an offline package path.</summary>
public static class QernoBlacklistedWordKit
{
    private static QernoBlacklistedWord? _prepared;

    public const string NoCache = "no-cache";

    /// <summary>
    /// Each call replaces the prepared module. It is stored before the completion callback runs, so
    /// the callback can already fetch it.
    /// </summary>
    public static void PreparedBlacklistedWord(string noCache, string? offlinePackagePath, Action<QernoError> onComplete)
    {
        Vendors.Record.VendorRecord.Write(Vantor.RecordName, "BlacklistedWord.Prepare", offlinePackagePath);
        _prepared = new QernoBlacklistedWord();
        onComplete(QernoError.None);
    }

    /// <summary>
    /// Null until the first preparation.
    /// </summary>
    public static QernoBlacklistedWord? GetPreparedBlacklistedWord() => _prepared;
}
