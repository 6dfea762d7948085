using Engine;

namespace Duvenor.Runtime.Shell;

/// <summary>
/// What the localized texts share: the text comes from the text table by key while the localize flag is set;
/// a text set by code clears the flag and stays. The plain and the rich widget each hold one, so they stay
/// separate types and a lookup of one never finds the other.
/// </summary>
internal struct TextLocalization
{
    private int _tableVersion;

    public TextLocalization() => _tableVersion = -1;

    /// <summary>The table's text for <paramref name="key"/>, or null when the text is not localized.</summary>
    public string? Take(bool isLocalize, string key)
    {
        if (!isLocalize) return null;
        _tableVersion = LocalizationTable.Version;
        return LocalizationTable.GetLocalizationText(key);
    }

    /// <summary>Whether a reloaded table (another language) must show without anyone reading the text.</summary>
    public readonly bool Stale(bool isLocalize) => isLocalize && _tableVersion != LocalizationTable.Version;
}

/// <summary>
/// The plain localized text. Too long for its box, it shrinks its font one point at a time (never below
/// <see cref="UIText.ResizeTextMinSize"/>) until every character shows; its font size setting itself stays.
/// </summary>
public class LocalizationText : UIText
{
    /// <summary>The text id in the table.</summary>
    public string key = string.Empty;

    /// <summary>Set in the template: the text comes from the table.</summary>
    public bool isLocalize;

    private TextLocalization _localization = new();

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
        if (_localization.Take(isLocalize, key) is { } text) base.Text = text;
    }

    protected override void OnStart() => OnLocalize();

    protected override void OnUpdate()
    {
        if (_localization.Stale(isLocalize)) OnLocalize();
    }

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
public class LocalizationRichText : UIRichText
{
    /// <summary>The text id in the table.</summary>
    public string key = string.Empty;

    /// <summary>Set in the template: the text comes from the table.</summary>
    public bool isLocalize;

    private TextLocalization _localization = new();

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

    public void OnLocalize()
    {
        if (_localization.Take(isLocalize, key) is { } text) base.Text = text;
    }

    protected override void OnStart() => OnLocalize();

    protected override void OnUpdate()
    {
        if (_localization.Stale(isLocalize)) OnLocalize();
    }
}

public class OpenLocalizationRichText : LocalizationRichText { }
