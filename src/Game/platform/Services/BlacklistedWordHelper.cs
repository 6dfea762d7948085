/*
 * Checks texts for prohibited words through the SDK's word kit and is exported to Lua. Init
 * prepares the kit and must have succeeded before detection; each Detect method then fetches its
 * detector on first use, keeps it, and wraps the caller's delegates in a small callback class that
 * translates the SDK's answer. Until a detector is available, a Detect call ends silently and none
 * of its delegates is invoked, so callers must not wait for an answer then.
 */
using Engine;
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Prohibited-word detection in a general text and in chat messages (simple and complete mode).</summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class BlacklistedWordHelper : BaseHelper
{
    private QernoGeneralDetector? generalDetector;
    /// <summary>
    /// Both come from the same getter; the mode is decided by the type of callback given to Detect,
    /// not by the detector.
    /// </summary>
    private QernoChatDetector? chatSceneSimpleModeDetector, chatSceneCompleteModeDetector;

    public override void OnHelperDestroy() { }

    public void Init(string? offlinePackagePath, Action<QernoError>? onComplete) =>
        QernoBlacklistedWordKit.PreparedBlacklistedWord(QernoBlacklistedWordKit.NoCache, offlinePackagePath, error =>
        {
            // The caller is told before the result is logged, and must inspect the error itself to
            // learn whether the preparation worked.
            onComplete?.Invoke(error);
            EngineLog.Info(error.ToString());
        });

    public void SetAcceptableConsecutiveCharsLength(int length) => QernoBlacklistedWordKit.GetPreparedBlacklistedWord()?.SetAcceptableConsecutiveCharsLength(length);

    public void DetectOnGeneralScene(string text, Action<List<string>>? onProhibited, Action? onNotFound)
    {
        // Only a non-null detector is kept: a null one is asked for again at the next call, while
        // a detector once found stays in use even if Init runs again.
        generalDetector ??= QernoBlacklistedWordKit.GetPreparedBlacklistedWord()?.GetGeneralDetector();
        generalDetector?.Detect(text, new GeneralSceneCallback(onProhibited, onNotFound));
    }

    public void DetectOnChatSceneSimpleMode(string text, Action<string>? onFilter)
    {
        chatSceneSimpleModeDetector ??= QernoBlacklistedWordKit.GetPreparedBlacklistedWord()?.GetChatMessageDetector();
        chatSceneSimpleModeDetector?.Detect(text, new ChatSceneSimpleModeCallback(onFilter));
    }

    public void DetectOnChatSceneCompleteMode(string text, Action? onNotFound, Action<string, List<string>>? onMasked, Action<string, List<string>>? onTellALie)
    {
        chatSceneCompleteModeDetector ??= QernoBlacklistedWordKit.GetPreparedBlacklistedWord()?.GetChatMessageDetector();
        chatSceneCompleteModeDetector?.Detect(text, new ChatSceneCompleteModeCallback(onNotFound, onMasked, onTellALie));
    }

    private sealed class GeneralSceneCallback(Action<List<string>>? onDetectProhibitedWord, Action? onNotFoundIllegalWord) : IQernoGeneralDetectCallback
    {
        public void OnNotFound(string input)
        {
            EngineLog.Info("OnNotFound");
            onNotFoundIllegalWord?.Invoke();
        }

        public void OnFoundAndShouldReject(string input, List<string> words)
        {
            EngineLog.Info("OnFoundAndShouldReject");
            // Passes on only the words found; the checked text is dropped, so a caller that needs
            // it must keep it.
            onDetectProhibitedWord?.Invoke(words);
        }
    }

    private sealed class ChatSceneSimpleModeCallback(Action<string>? onFilter) : IQernoChatSimpleCallback
    {
        public void OnFiltered(string finalText, string input)
        {
            // Equal texts mean nothing was filtered: "abc" returned as "abc" logs the first
            // message, "a**" the second. The delegate runs in both cases and always receives the
            // text to show.
            EngineLog.Info(finalText == input ? "简易模式：可见" : "简易模式：过滤可见");
            onFilter?.Invoke(finalText);
        }
    }

    /// <summary>
    /// Maps the three possible outcomes to one delegate each. The two "found" cases pass the masked
    /// text and the words but not the input, and a null delegate means that outcome is ignored.
    /// </summary>
    private sealed class ChatSceneCompleteModeCallback(Action? onNotFoundIllegalWord, Action<string, List<string>>? onDetectMaskedWord,
        Action<string, List<string>>? onDetectShouldTellALieWord) : IQernoChatCompleteCallback
    {
        public void OnNotFound(string input) => onNotFoundIllegalWord?.Invoke();
        public void OnFoundButShouldUseMaskedInstead(string masked, string input, List<string> words) => onDetectMaskedWord?.Invoke(masked, words);
        public void OnFoundAndShouldTellALie(string masked, string input, List<string> words) => onDetectShouldTellALieWord?.Invoke(masked, words);
    }
}
