using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// A UI text whose text comes from the text table by <see cref="key"/> while <see cref="isLocalize"/> is
/// set. A text set by code clears the flag and stays. The plain and the rich widget share this; they stay
/// separate types so a lookup of one never finds the other.
/// </summary>
public abstract class LocalizedUIText : UIText
{
    /// <summary>The text id in the table.</summary>
    public string key = string.Empty;

    /// <summary>Set in the template: the text comes from the table.</summary>
    public bool isLocalize;

    private int _tableVersion = -1;

    public override string Text
    {
        get
        {
            OnLocalize();
            return base.Text;
        }
        set
        {
            isLocalize = false;
            base.Text = value;
        }
    }

    /// <summary>Takes the table's text for <see cref="key"/> when the text is localized.</summary>
    public void OnLocalize()
    {
        if (!isLocalize) return;
        _tableVersion = LocalizationTable.Version;
        base.Text = LocalizationTable.GetLocalizationText(key);
    }

    protected override void OnStart() => OnLocalize();

    protected override void OnUpdate()
    {
        // A reloaded table (another language) shows without anyone reading the text.
        if (isLocalize && _tableVersion != LocalizationTable.Version) OnLocalize();
    }
}

/// <summary>
/// The plain localized text. Too long for its box, it shrinks its font one point at a time (never below
/// <see cref="UIText.ResizeTextMinSize"/>) until every character shows; its font size setting itself stays.
/// </summary>
public class LocalizationText : LocalizedUIText
{
    protected override void PopulateLayout(UITextGenerator generator, string text, UITextSettings settings)
    {
        settings.ResizeTextForBestFit = false;
        // Without a font this lays out nothing; there is nothing to fit.
        if (!generator.Populate(text, settings)) return;
        if (text.Length == 0 || generator.CharacterCountVisible == text.Length) return;
        for (int size = FontSize; size >= ResizeTextMinSize; size--)
        {
            settings.FontSize = size;
            generator.Populate(text, settings);
            if (generator.CharacterCountVisible == text.Length) return;
        }
        // Nothing fits: the layout at the minimum size stands.
    }
}

public class OpenLocalizationText : LocalizationText { }

/// <summary>The rich-text variant of <see cref="LocalizationText"/> (tags in the table's texts apply); it does not shrink.</summary>
public class LocalizationRichText : LocalizedUIText
{
    public LocalizationRichText() => SupportRichText = true;
}

public class OpenLocalizationRichText : LocalizationRichText { }
