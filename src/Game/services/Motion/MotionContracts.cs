namespace Duvenor.Runtime.Services;

/// <summary>Plays named clips whatever plays them.</summary>
public interface IMotion
{
    void Play(string clipName, float timer);
    void Stop();
    void Reset();
    void CrossFade(string clipName, float fadeLength);
    bool HasClip(string clipName);
    MotionClipInfo? GetClipInfo(string clipName);
}

/// <summary>Sets an animator's parameters.</summary>
public interface IMotionAnimator
{
    void SetBool(string name, bool value);
    void SetFloat(string name, float value);
    void SetInteger(string name, int value);
}

/// <summary>A parameter setter over a state machine that only touches parameters it has.</summary>
public interface IMotionStateMachine
{
    void OnEvent(int EventID);
    void SetInteger(string name, int value);
    void SetBool(string name, bool value);
    void SetFloat(string name, float value);
    void OnTrigger(string triggerName);
    void Update();
}

/// <summary>Turns what a driver plays on toward a point or along a direction.</summary>
public interface IMotionTransform
{
    void LookAt(float x, float y, float z);
    void SetDirection(float x, float y, float z);
    void LookAt2D(float x, float y);
}
