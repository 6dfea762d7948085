using System.Text;
using Duvenor.Runtime.Core;
using Duvenor.Runtime.Shell;
using Engine;

namespace Duvenor.Runtime.UI;

public enum SplitType
{
    ASCII = 0,
    GB = 1,
    Unicode = 2,
    UTF8 = 3,
}

/// <summary>
/// Keeps an input field's text within a weighted length: wide characters count twice. On the first overflow
/// after a fitting text it shows the tip once through the script's "ShowToast" function, and the text is cut
/// back to what fits without raising the field's change event.
/// </summary>
[LuaExport]
public class CheckInputLength : Component
{
    public const string ToastFunction = "ShowToast";

    public UIInputField? input;
    public int CharacterLimit = 10;
    public SplitType m_SplitType = SplitType.Unicode;
    public string strTip = string.Empty;
    public bool m_bInputSucceed = true;

    protected override void OnCreate() => input ??= SceneObject.GetComponent<UIInputField>();

    public void SetTip(string tip) => strTip = tip ?? string.Empty;

    public void Check() => AutoCheckInput();

    public bool AutoCheckInput()
    {
        input ??= SceneObject.GetComponent<UIInputField>();
        string current = input?.Text ?? string.Empty;
        bool ok = CheckInput(current, CharacterLimit, out var text, (int)m_SplitType);
        if (!ok && m_bInputSucceed && !string.IsNullOrEmpty(strTip)) ShowToast(strTip);
        m_bInputSucceed = ok;
        input?.SetTextWithoutNotify(text);
        return ok;
    }

    private static void ShowToast(string tip)
    {
        var env = ScriptLuaModule.LuaModule?.Env;
        try
        {
            if (env is null || !env.CallGlobal(ToastFunction, tip))
                EngineLog.Warning($"CheckInputLength: the script has no {ToastFunction} function; the tip \"{tip}\" is not shown");
        }
        catch (Exception e)
        {
            EngineLog.Error($"CheckInputLength: {ToastFunction} failed: {e.Message}");
        }
    }

    /// <summary>Whether <paramref name="str"/> fits <paramref name="nLimitNum"/>; <paramref name="outText"/> is what fits.</summary>
    public static bool CheckInput(string str, int nLimitNum, out string outText, int checkType = 2)
    {
        str ??= string.Empty;
        if (nLimitNum < int.MaxValue && str.Length > nLimitNum + 1) str = str[..(nLimitNum + 1)];
        switch (checkType)
        {
            case 0: return SplitNameByASCII(str, nLimitNum, out outText);
            case 1: return SplitNameByGB(str, nLimitNum, out outText);
            case 2: return SplitNameByUnicode(str, nLimitNum, out outText);
            case 3: return SplitNameByUTF8(str, nLimitNum, out outText);
            default:
                outText = string.Empty;
                return false;
        }
    }

    /// <summary>A unit weighs 2 when its ASCII form is "?" (anything outside ASCII, and "?" itself).</summary>
    public static bool SplitNameByASCII(string str, int limit, out string text) =>
        Split(str, limit, out text, static c => c > 0x7F || c == '?');

    /// <summary>A unit weighs 2 when the default text encoding needs more than one byte for it.</summary>
    public static bool SplitNameByGB(string str, int limit, out string text) =>
        Split(str, limit, out text, static c => Encoding.Default.GetByteCount(new ReadOnlySpan<char>(in c)) > 1);

    /// <summary>A unit weighs 2 when the high byte of its code is not zero (each half of a surrogate pair too).</summary>
    public static bool SplitNameByUnicode(string str, int limit, out string text) =>
        Split(str, limit, out text, static c => c >= 0x100);

    /// <summary>A unit weighs 2 when UTF-8 needs more than one byte for it.</summary>
    public static bool SplitNameByUTF8(string str, int limit, out string text) =>
        Split(str, limit, out text, static c => c >= 0x80);

    private static bool Split(string? str, int limit, out string text, Func<char, bool> wide)
    {
        str ??= string.Empty;
        int sum = 0;
        for (int i = 0; i < str.Length; i++)
        {
            sum += wide(str[i]) ? 2 : 1;
            if (sum <= limit) continue;
            // Never keep half of a surrogate pair: a cut at its second half drops the first half too.
            int keep = i > 0 && char.IsLowSurrogate(str[i]) && char.IsHighSurrogate(str[i - 1]) ? i - 1 : i;
            text = str[..keep];
            return false;
        }
        text = str;
        return true;
    }
}
