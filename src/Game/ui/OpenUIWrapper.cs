/*
 * Starts tweens on the graphics held by a UI wrapper and returns them to the caller, or null when
 * the graphic is missing. Most shortcuts pass straight to the graphic's own tween method. The
 * gradient, counter and typing tweens instead run a float and compute the colour or string from it
 * at each update. Typing rebuilds the whole string each time through TypedOut, which relies on
 * VisibleLength to know how many characters count.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Duvenor.Runtime.Core;
using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>How typed-out text shows the characters not reached yet.</summary>
public enum ScrambleMode
{
    None = 0,
    All = 1,
    Uppercase = 2,
    Lowercase = 3,
    Numerals = 4,
    Custom = 5,
}

/// <summary>The wrapper attached at run time, with tween shortcuts on its image, raw image and text (null when the slot is empty).</summary>
[LuaExport]
public class OpenUIWrapper : UIWrapper
{
    public Tween? DOColor_Image(Vector4 endValue, float duration) => Image?.TweenColor(endValue, duration);

    public Tween? DOFade_Image(float endValue, float duration) => Image?.TweenFade(endValue, duration);

    public Tween? DOFillAmount_Image(float endValue, float duration) => Image?.TweenFillAmount(endValue, duration);

    /// <summary>The colour along the gradient from its start to its end.</summary>
    public Tween? DOGradientColor_Image(ColorGradient? gradient, float duration)
    {
        // Read once, so the tween keeps working on this image even if the slot is given another
        // one later.
        var image = Image;
        if (image is null || gradient is null) return null;
        return Tweens.Float(0f, 1f, duration, t => image.Color = gradient.Evaluate(t)).SetTarget(image);
    }

    public Tween? DOBlendableColor_Image(Vector4 endValue, float duration) => Image?.TweenBlendableColor(endValue, duration);

    public Tween? DOColor_RawImage(Vector4 endValue, float duration) => RawImage?.TweenColor(endValue, duration);

    public Tween? DOFade_RawImage(float endValue, float duration) => RawImage?.TweenFade(endValue, duration);

    public Tween? DOColor_Text(Vector4 endValue, float duration) => Text?.TweenColor(endValue, duration);

    /// <summary>A whole number counting from one value to another, written as the text (with group separators when asked).</summary>
    public Tween? DOCounter_Text(int fromValue, int endValue, float duration, bool addThousandsSeparator = true, CultureInfo? culture = null)
    {
        var text = Text;
        if (text is null) return null;
        var c = culture ?? CultureInfo.InvariantCulture;
        // In the invariant culture 1234567 reads 1,234,567 with N0 and 1234567 with D.
        string format = addThousandsSeparator ? "N0" : "D";
        return Tweens.Float(fromValue, endValue, duration, v =>
        {
            // A long, because int.MaxValue as a float rounds up to 2147483648, which no longer
            // fits an int.
            long n = (long)MathF.Round(v);
            text.Text = n.ToString(format, c);
        }).SetTarget(text);
    }

    public Tween? DOFade_Text(float endValue, float duration) => Text?.TweenFade(endValue, duration);

    /// <summary>Types the text out towards <paramref name="endValue"/>; the part not reached yet shows scrambled characters when asked.</summary>
    public Tween? DOText_Text(string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        var text = Text;
        if (text is null) return null;
        // A null text is typed as an empty one.
        endValue ??= string.Empty;
        var builder = new StringBuilder(endValue.Length);
        // Shared by all updates of this tween, so the scrambled characters keep changing as it
        // runs. The seed is the text's length, so equal lengths start the same sequence.
        var random = new Random(endValue.Length);
        return Tweens.Float(0f, 1f, duration, t => text.Text = TypedOut(endValue, t, richTextEnabled, scrambleMode, scrambleChars, builder, random))
            .SetTarget(text);
    }

    private static string TypedOut(string end, float t, bool rich, ScrambleMode mode, string? custom, StringBuilder sb, Random random)
    {
        int visible = VisibleLength(end, rich);
        // The clamp keeps the count between 0 and visible if t runs outside 0 to 1.
        int shown = (int)MathF.Round(visible * Math.Clamp(t, 0f, 1f));
        sb.Clear();
        int count = 0;
        for (int i = 0; i < end.Length && count < shown; i++)
        {
            // Copies a tag whole and does not count it, so no half tag appears: at t 0.5,
            // "<b>A</b>BC" has 3 visible characters, shows 2 and gives "<b>A</b>B". A '<' with no
            // '>' after it is an ordinary character.
            if (rich && end[i] == '<' && end.IndexOf('>', i) is var close and > 0)
            {
                sb.Append(end, i, close - i + 1);
                i = close;
                continue;
            }
            sb.Append(end[i]);
            count++;
        }
        // An empty pool, as for None or for Custom without characters, leaves the unreached part
        // out.
        string pool = mode switch
        {
            ScrambleMode.All => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789",
            ScrambleMode.Uppercase => "ABCDEFGHIJKLMNOPQRSTUVWXYZ",
            ScrambleMode.Lowercase => "abcdefghijklmnopqrstuvwxyz",
            ScrambleMode.Numerals => "0123456789",
            ScrambleMode.Custom => string.IsNullOrEmpty(custom) ? string.Empty : custom,
            _ => string.Empty,
        };
        // Pads up to the visible length, so the number of visible characters stays the same while
        // typing.
        if (pool.Length > 0)
            for (int k = count; k < visible; k++) sb.Append(pool[random.Next(pool.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// Counts the characters outside tags. Its tag test must match the one in TypedOut, or the
    /// typed and padded counts would disagree.
    /// </summary>
    private static int VisibleLength(string s, bool rich)
    {
        if (!rich) return s.Length;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            // Jumps to the closing bracket; the loop's own step then moves past it.
            if (s[i] == '<' && s.IndexOf('>', i) is var close and > 0) { i = close; continue; }
            n++;
        }
        return n;
    }

    public Tween? DOBlendableColor_Text(Vector4 endValue, float duration) => Text?.TweenBlendableColor(endValue, duration);
}
