using System.Numerics;

namespace Engine;

public enum UISliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked along its own rectangle: a press
/// while interactable moves the value to the pointer, and so does every drag step after it. Every change
/// runs <see cref="OnValueChanged"/> with the new value; the fill rectangle, when set, is stretched from the
/// start of the track to the value.
/// </summary>
public class UISlider : UISelectable, IUIDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public UISliderDirection Direction { get; set; } = UISliderDirection.LeftToRight;

    /// <summary>Stretched along the track up to the value (its anchors are set).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored across the track at the value, keeping its own size (presses on it reach the slider).</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a share of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        bool changed = v != _value;
        _value = v;
        UpdateFill();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateFill()
    {
        float n = NormalizedValue;
        if (FillRect is { } fill && !fill.IsDestroyed)
            (fill.AnchorMin, fill.AnchorMax) = Direction switch
            {
                UISliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f, 1f)),
                UISliderDirection.BottomToTop => (new Vector2(0f, 0f), new Vector2(1f, n)),
                UISliderDirection.TopToBottom => (new Vector2(0f, 1f - n), new Vector2(1f, 1f)),
                _ => (new Vector2(0f, 0f), new Vector2(n, 1f)),
            };
        if (HandleRect is { } handle && !handle.IsDestroyed)
            (handle.AnchorMin, handle.AnchorMax) = Direction switch
            {
                UISliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f - n, 1f)),
                UISliderDirection.BottomToTop => (new Vector2(0f, n), new Vector2(1f, n)),
                UISliderDirection.TopToBottom => (new Vector2(0f, 1f - n), new Vector2(1f, 1f - n)),
                _ => (new Vector2(n, 0f), new Vector2(n, 1f)),
            };
    }

    public override void OnPointerDown(UIPointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) MoveTo(eventData);
    }

    public virtual void OnDrag(UIPointerEventData eventData)
    {
        if (IsInteractable()) MoveTo(eventData);
    }

    // The pointer's share of the track, measured on the slider's own screen rectangle (y grows downwards).
    private void MoveTo(UIPointerEventData e)
    {
        if (!UILayout.TryGetScreenRect(Transform as RectTransform ?? throw new InvalidOperationException("A slider needs a rectangle."), out var r)) return;
        var p = e.Position;
        float n = Direction switch
        {
            UISliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0f,
            UISliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0f,
            UISliderDirection.TopToBottom => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f,
            _ => r.Width > 0 ? (p.X - r.X) / r.Width : 0f,
        };
        NormalizedValue = n;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = new UIEvent<float>(); // listeners are added by code at run time
    }
}
