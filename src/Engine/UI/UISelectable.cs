using System.Numerics;

namespace Engine;

public enum UISelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Disabled = 4 }

/// <summary>Tints of a selectable's target graphic per state (multiplied by <see cref="ColorMultiplier"/>).</summary>
public struct UIColorBlock
{
    public Vector4 NormalColor;
    public Vector4 HighlightedColor;
    public Vector4 PressedColor;
    public Vector4 DisabledColor;
    public float ColorMultiplier;

    public static UIColorBlock Default => new()
    {
        NormalColor = Vector4.One,
        HighlightedColor = new Vector4(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Vector4(0.78f, 0.78f, 0.78f, 1f),
        DisabledColor = new Vector4(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
    };
}

/// <summary>
/// Base of the pointer-driven controls: tracks hover and press and tints its target graphic (the graphic
/// on its own object unless one is set) for the current state. Not interactable, it shows the disabled
/// tint and ignores presses.
/// </summary>
public class UISelectable : Component, IUIPointerDownHandler, IUIPointerUpHandler, IUIPointerEnterHandler, IUIPointerExitHandler
{
    private bool _interactable = true;
    private UIGraphic? _target;
    private bool _pressed, _hovered;

    public UIColorBlock Colors = UIColorBlock.Default;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            ApplyState();
        }
    }

    public UIGraphic? TargetGraphic
    {
        get
        {
            if (_target is not null && !_target.IsDestroyed) return _target;
            return _target = SceneObject.GetComponent<UIGraphic>();
        }
        set
        {
            _target?.SetStateTint(Vector4.One);
            _target = value;
            ApplyState();
        }
    }

    public UISelectionState CurrentState =>
        !_interactable || !UICanvasGroup.AllowsInteraction(Transform) ? UISelectionState.Disabled
        : _pressed && _hovered ? UISelectionState.Pressed
        : _hovered ? UISelectionState.Highlighted
        : UISelectionState.Normal;

    /// <summary>Interactable, on an active object, and allowed by the canvas groups above it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && UICanvasGroup.AllowsInteraction(Transform);

    /// <summary>Tints the target graphic again (a canvas group above changed).</summary>
    internal void RefreshState()
    {
        if (!IsInteractable()) _pressed = false;
        ApplyState();
    }

    protected bool IsPressed => _pressed;

    public virtual void OnPointerDown(UIPointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(UIPointerEventData eventData)
    {
        _pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(UIPointerEventData eventData)
    {
        _hovered = true;
        ApplyState();
    }

    public virtual void OnPointerExit(UIPointerEventData eventData)
    {
        _hovered = false;
        ApplyState();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        _pressed = _hovered = false;
        TargetGraphic?.SetStateTint(Vector4.One);
    }

    protected internal override void OnCloned(Component source)
    {
        _pressed = _hovered = false;
        if (_target is not null && _target.IsDestroyed) _target = null;
    }

    private void ApplyState()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        var target = TargetGraphic;
        if (target is null) return;
        var tint = CurrentState switch
        {
            UISelectionState.Disabled => Colors.DisabledColor,
            UISelectionState.Pressed => Colors.PressedColor,
            UISelectionState.Highlighted => Colors.HighlightedColor,
            _ => Colors.NormalColor,
        };
        target.SetStateTint(tint * Colors.ColorMultiplier);
    }
}

/// <summary>A button: a click on it (press and release over it) while interactable runs <see cref="OnClick"/>.</summary>
public class UIButton : UISelectable, IUIPointerClickHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(UIPointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (nothing when it is not interactable).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        // Listeners are added at run time by code; a copy starts without the template's.
        OnClick = new ButtonClickedEvent();
    }
}
