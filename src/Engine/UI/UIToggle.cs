namespace Engine;

/// <summary>An on/off control: a click while interactable flips <see cref="IsOn"/>; every change runs <see cref="OnValueChanged"/> with the new flag.</summary>
public class UIToggle : UISelectable, IUIPointerClickHandler
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the flag without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public virtual void OnPointerClick(UIPointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _isOn = ((UIToggle)source)._isOn;
        OnValueChanged = new UIEvent<bool>(); // listeners are added by code at run time
    }
}
