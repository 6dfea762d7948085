using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the frame's pointer input into finger, drag and pinch gestures. The mouse is finger 0; a second finger
/// (synthetic) is finger 1 and pinches against the first; the wheel pinches too. A drag starts once the finger has
/// moved <see cref="DragThreshold"/> pixels from where it went down. Positions are screen pixels from the lower-left
/// corner. Call <see cref="Update"/> once a frame after the engine read its input. Main thread only; no allocation.
/// </summary>
public sealed class GestureRecognizer
{
    /// <summary>Pixels a finger must move before its drag starts.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Pixels of pinch for one step of the wheel.</summary>
    public float WheelPinchPixels { get; set; } = 20f;

    public event Action<FingerGesture>? FingerDown;
    public event Action<FingerGesture>? FingerUp;
    public event Action<DragGesture>? Drag;
    public event Action<PinchGesture>? Pinch;

    private bool _down, _dragging, _pinching, _wheelPinching, _secondDown;
    private Vector2 _start, _last, _second;
    private float _pinchDistance;

    /// <summary>Reads this frame's input from <see cref="EngineInput"/> (screen height from <see cref="Screen"/>).</summary>
    public void Update() =>
        Update(EngineInput.PointerEvents, EngineInput.PointerPosition, EngineInput.WheelMove, EngineInput.SecondFinger, Screen.Height);

    /// <summary>One frame of input, window points in top-left origin.</summary>
    public void Update(ReadOnlySpan<PointerEvent> events, Vector2 pointer, float wheel, Vector2? secondFinger, float screenHeight)
    {
        foreach (var e in events)
        {
            var at = ScreenOrigin.ToGesture(e.Position, screenHeight);
            if (e.Kind == PointerEventKind.Down) Press(at);
            else Release(at);
        }
        if (_down) MoveTo(ScreenOrigin.ToGesture(pointer, screenHeight));
        SecondFingerTo(secondFinger is { } s ? ScreenOrigin.ToGesture(s, screenHeight) : null);
        Wheel(wheel);
    }

    private void Press(Vector2 at)
    {
        if (_down) Release(_last);
        _down = true;
        _dragging = false;
        _start = _last = at;
        FingerDown?.Invoke(new FingerGesture(0, at));
        if (_secondDown) BeginPinch();
    }

    private void Release(Vector2 at)
    {
        if (!_down) return;
        MoveTo(at);
        _down = false;
        if (_dragging)
        {
            _dragging = false;
            Drag?.Invoke(new DragGesture(GesturePhase.Ended, _start, at, Vector2.Zero, at - _start));
        }
        EndPinch();
        FingerUp?.Invoke(new FingerGesture(0, at));
    }

    private void MoveTo(Vector2 at)
    {
        var delta = at - _last;
        if (!_dragging)
        {
            if (_pinching || Vector2.Distance(at, _start) < DragThreshold) { _last = at; return; }
            _dragging = true;
            _last = at;
            Drag?.Invoke(new DragGesture(GesturePhase.Started, _start, at, at - _start, at - _start));
            return;
        }
        if (delta == Vector2.Zero) return;
        _last = at;
        Drag?.Invoke(new DragGesture(GesturePhase.Updated, _start, at, delta, at - _start));
    }

    private void SecondFingerTo(Vector2? at)
    {
        if (at is not { } p)
        {
            if (!_secondDown) return;
            _secondDown = false;
            EndPinch();
            FingerUp?.Invoke(new FingerGesture(1, _second));
            return;
        }
        if (!_secondDown)
        {
            _secondDown = true;
            _second = p;
            FingerDown?.Invoke(new FingerGesture(1, p));
            if (_down) BeginPinch();
            return;
        }
        _second = p;
        if (!_pinching) return;
        float distance = Vector2.Distance(_last, _second);
        float delta = distance - _pinchDistance;
        if (delta == 0) return;
        _pinchDistance = distance;
        Pinch?.Invoke(new PinchGesture(GesturePhase.Updated, delta));
    }

    private void BeginPinch()
    {
        // Two fingers down: the first one's drag gives way to the pinch.
        if (_dragging)
        {
            _dragging = false;
            Drag?.Invoke(new DragGesture(GesturePhase.Ended, _start, _last, Vector2.Zero, _last - _start));
        }
        _pinching = true;
        _pinchDistance = Vector2.Distance(_last, _second);
        Pinch?.Invoke(new PinchGesture(GesturePhase.Started, 0));
    }

    private void EndPinch()
    {
        if (!_pinching) return;
        _pinching = false;
        // The finger left behind starts afresh: a drag begins only from where it is now.
        _start = _last;
        Pinch?.Invoke(new PinchGesture(GesturePhase.Ended, 0));
    }

    private void Wheel(float move)
    {
        if (move != 0)
        {
            var phase = _wheelPinching ? GesturePhase.Updated : GesturePhase.Started;
            _wheelPinching = true;
            Pinch?.Invoke(new PinchGesture(phase, move * WheelPinchPixels));
            return;
        }
        if (!_wheelPinching) return;
        _wheelPinching = false;
        Pinch?.Invoke(new PinchGesture(GesturePhase.Ended, 0));
    }
}
