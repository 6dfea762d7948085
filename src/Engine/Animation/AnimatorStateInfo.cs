namespace Engine;

/// <summary>What an animator layer shows: the state's name hash, its normalised time (passes 1 after each pass), length, loop flag and speed.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash;
}
