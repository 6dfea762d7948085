/*
 * Sends a text to the SDK's translator and brings the answer back as plain strings.
 * TranslateHelper's overloads run as a chain: the listener form unpacks its two delegates, the
 * next form derives the target language from the configured game id, and the last one sets that
 * language and sends the request. OnTranslateResultListener adapts the SDK's list and error
 * answers to the simpler callbacks of its creator.
 */
using Vendors.Qerno;
using Vendors.Qerno.Modules;

namespace Duvenor.Runtime.Platform;

/// <summary>Answers of a translation: (source text, translated text) or the failure's error code.</summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class OnTranslateResultListener
{
    public readonly Action<string, string>? onTranslateSuccess;
    public readonly Action<string>? onTranslateFailed;
    /// <summary>
    /// These two delegates carry the signatures the SDK expects; the constructor binds them to the
    /// private handlers, which forward to the simple callbacks above.
    /// </summary>
    public readonly Action<List<QernoTranslation>> successDelegate;
    public readonly Action<QernoError, List<QernoTranslationSource>> failDelegate;

    public OnTranslateResultListener(Action<string, string>? success, Action<string>? failed)
    {
        onTranslateSuccess = success;
        onTranslateFailed = failed;
        successDelegate = HelperTranslateSuccessDelegate;
        failDelegate = HelperTranslateFailDelegate;
    }

    /// <summary>The first translation of the set; an empty set is a failed translation.</summary>
    private void HelperTranslateSuccessDelegate(List<QernoTranslation> set)
    {
        // A null list is treated like an empty one. The caller gets the fixed code
        // EMPTY_TRANSLATION through the same callback as SDK errors, so it must expect codes that
        // do not come from the SDK.
        if (set is null || set.Count == 0)
        {
            onTranslateFailed?.Invoke("EMPTY_TRANSLATION");
            return;
        }
        onTranslateSuccess?.Invoke(set[0].SourceText, set[0].TranslatedText);
    }

    private void HelperTranslateFailDelegate(QernoError error, List<QernoTranslationSource> sources) =>
        onTranslateFailed?.Invoke(BaseHelper.getErrorCode(error));
}

/// <summary>Translates texts into the language of the game id.</summary>
[Duvenor.Runtime.Core.LuaExport]
public sealed class TranslateHelper : BaseHelper
{
    private new const string TAG = "TranslateHelper";
    private static TranslateHelper? sInstance;

    public static TranslateHelper SharedInstance => sInstance ??= new TranslateHelper();

    public override void OnHelperDestroy() => sInstance = null;

    /// <summary>
    /// The listener itself must not be null, since its delegates are read at once; either of the
    /// callbacks inside it may be null, and that answer is then dropped.
    /// </summary>
    public void TranslateText(string text, OnTranslateResultListener listener)
    {
        LogUtils.Info(TAG, "TranslateText:" + text);
        TranslateText(text, listener.successDelegate, listener.failDelegate);
    }

    public void TranslateText(string text, Action<List<QernoTranslation>> success, Action<QernoError, List<QernoTranslationSource>> fail)
    {
        LogUtils.Info(TAG, "TranslateText:" + text);
        TranslateText(getTargetLanguage(VantorInstance.Get().Configuration.GameId), text, success, fail);
    }

    public void TranslateText(string target, string text, Action<List<QernoTranslation>> success, Action<QernoError, List<QernoTranslationSource>> fail)
    {
        var translator = VantorInstance.Get().GetPreparedTranslator();
        // The target language is set on the translator rather than carried by the request, so this
        // must come before TranslateText.
        translator.SetTargetLanguage(target);
        translator.TranslateText(new QernoTranslationSource(text), success, fail);
    }

    /// <summary>
    /// GameIDStruct extracts the language part of the id, and the table maps that part to a
    /// language entry. A missing part and a part the table lacks both end in the default language
    /// with an error line, so a translation is still requested.
    /// </summary>
    public string getTargetLanguage(string? gameId)
    {
        LogUtils.Info(TAG, "getTargetLanguage gameId :" + gameId);
        var part = new GameIDStruct(gameId).languagePart;
        if (string.IsNullOrEmpty(part))
        {
            LogUtils.Error(TAG, "unknown Game ID:" + gameId + " corresponding Target Language.");
            return GameIDHelper.DEFAULT_GAME_LANGUAGE.languageForTranslate;
        }
        if (!GameIDHelper.GAME_ID_LANGUAGE_PART_TO_LANGUAGE_DIR.TryGetValue(part, out var info))
        {
            LogUtils.Error(TAG, "GAME_ID_LANGUAGE_PART_TO_LANGUAGE_DIR do not Contain:" + part);
            return GameIDHelper.DEFAULT_GAME_LANGUAGE.languageForTranslate;
        }
        return info.languageForTranslate;
    }
}
