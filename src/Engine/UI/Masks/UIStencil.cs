namespace Engine;

public enum UIStencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>The stencil test's comparison (the numbering of the usual shader stencil state).</summary>
public enum UICompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>Which colour channels a draw writes: bits alpha 1, blue 2, green 4, red 8; 15 writes all.</summary>
[Flags]
public enum UIColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}

/// <summary>The stencil state a UI material draws with.</summary>
public readonly record struct UIStencilState(int Ref, UIStencilOp Op, UICompareFunction Comp, int ReadMask, int WriteMask, UIColorWriteMask ColorMask)
{
    /// <summary>No stencil test, all colours: what plain materials draw with.</summary>
    public static readonly UIStencilState Off = new(0, UIStencilOp.Keep, UICompareFunction.Always, 255, 0, UIColorWriteMask.All);

    public bool IsOff => Comp is UICompareFunction.Always or UICompareFunction.Disabled && (WriteMask & 255) == 0 && ColorMask == UIColorWriteMask.All;
}
