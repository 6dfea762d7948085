namespace Engine;

/// <summary>A choice among text options: <see cref="Value"/> is the selected index (0 when empty); every change of it runs <see cref="OnValueChanged"/>.</summary>
public class UIDropdown : UISelectable
{
    private int _value;

    public List<string> Options { get; private set; } = new();

    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The selected index, kept inside the options.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>The selected option's text ("" when there are no options).</summary>
    public string CaptionText => _value < Options.Count ? Options[_value] : string.Empty;

    public void SetValueWithoutNotify(int value) => _value = Clamp(value);

    public void AddOptions(IEnumerable<string> options) => Options.AddRange(options);

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
    }

    private int Clamp(int value) => Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var from = (UIDropdown)source;
        Options = new List<string>(from.Options);
        _value = from._value;
        OnValueChanged = new UIEvent<int>();
    }
}
