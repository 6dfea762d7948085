namespace Engine;

/// <summary>
/// A one-line text entry: a click focuses it; while focused, the characters typed each frame are appended,
/// Backspace removes the last one and Enter ends the edit. Every change of <see cref="Text"/> runs
/// <see cref="OnValueChanged"/>; ending the edit runs <see cref="OnEndEdit"/> with the text.
/// </summary>
public class UIInputField : UISelectable, IUIPointerClickHandler
{
    private string _text = string.Empty;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Most UTF-16 units typing may reach (0: no limit); a character that would pass it is not taken.</summary>
    public int CharacterLimit { get; set; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value == _text) return;
            _text = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = value ?? string.Empty;

    public virtual void OnPointerClick(UIPointerEventData eventData)
    {
        if (IsInteractable()) IsFocused = true;
    }

    public void ActivateInputField() => IsFocused = IsInteractable();

    /// <summary>Leaves the field and reports the text to <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnUpdate()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        string text = _text;
        for (int ch = EngineInput.GetCharPressed(); ch != 0; ch = EngineInput.GetCharPressed())
        {
            var typed = char.ConvertFromUtf32(ch);
            if (CharacterLimit > 0 && text.Length + typed.Length > CharacterLimit) continue;
            text += typed;
        }
        if (EngineInput.IsKeyPressed(Raylib_cs.KeyboardKey.Backspace) && text.Length > 0)
            text = text[..^(text.Length > 1 && char.IsLowSurrogate(text[^1]) ? 2 : 1)];
        Text = text;
        if (EngineInput.IsKeyPressed(Raylib_cs.KeyboardKey.Enter)) DeactivateInputField();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _text = ((UIInputField)source)._text;
        IsFocused = false;
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
    }
}
