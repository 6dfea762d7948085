namespace Vendors.Qerno.Modules;

/// <summary>The theme the game gives the SDK UI module: style (true: slate grey, false: yellow-green) and a second setting.</summary>
public class QernoThemeProvider
{
    public QernoThemeProvider(bool style, int variant)
    {
        Style = style;
        Variant = variant;
    }

    public bool Style { get; }
    public int Variant { get; }
}

public sealed class QernoDefaultThemeProviderFromResource(bool style, int variant) : QernoThemeProvider(style, variant);
public sealed class QernoDefaultThemeProviderInScene(bool style, int variant) : QernoThemeProvider(style, variant);
public sealed class QernoDefaultThemeProviderFromAssetBundle(bool style, int variant) : QernoThemeProvider(style, variant);

/// <summary>Chooses the font of the SDK's panels by language.</summary>
public interface IQernoFontInfoProvider
{
    string? GetFontPath(string language, string uiElementName, int uiModuleType);
}

/// <summary>Builds the stand-in's panels in the host's UI: a panel of a title, a message and buttons that close it.</summary>
public interface IQernoPanelHost
{
    /// <summary>Shows a panel under <paramref name="root"/>; answers the panel, or null without a root.</summary>
    object? Show(object? root, string name, string title, string message, (string label, Action? action)[] buttons);

    void Close(object panel);
}

/// <summary>The SDK's UI module: builds its panels under the UI layer it was prepared with.</summary>
public sealed class QernoUIModule
{
    private static int _openPanels;
    private object? _loading;

    /// <summary>The host's panel builder; without one the panels are only recorded.</summary>
    public static IQernoPanelHost? PanelHost { get; set; }

    /// <summary>How many stand-in panels are open now (the SDK's window stack).</summary>
    public static int OpenPanels => Volatile.Read(ref _openPanels);

    public object? Root { get; internal set; }
    public QernoThemeProvider? Theme { get; internal set; }
    public IQernoFontInfoProvider? FontProvider { get; private set; }

    public void SetFontInfoProvider(IQernoFontInfoProvider provider) => FontProvider = provider;

    /// <summary>Shows a panel; counts it open until one of its buttons closes it.</summary>
    internal object? Show(string name, string title, string message, params (string label, Action? action)[] buttons)
    {
        var wrapped = new (string, Action?)[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var action = buttons[i].action;
            wrapped[i] = (buttons[i].label, () =>
            {
                Interlocked.Decrement(ref _openPanels);
                action?.Invoke();
            });
        }
        Vendors.Record.VendorRecord.Write(Vantor.RecordName, "Panel", name, detail: title);
        var panel = PanelHost?.Show(Root, name, title, message, wrapped);
        if (panel is not null) Interlocked.Increment(ref _openPanels);
        return panel;
    }

    internal void ShowLoading(bool show)
    {
        if (show)
        {
            if (_loading is not null) return;
            _loading = PanelHost?.Show(Root, "QernoLoading", "Loading", "Please wait...", Array.Empty<(string, Action?)>());
            return;
        }
        if (_loading is not null) PanelHost?.Close(_loading);
        _loading = null;
    }
}
