using Engine;

namespace Duvenor.Runtime.Services;

/// <summary>The direction group and mirror of a sprite figure for a facing angle, in eight sectors of 45 degrees.</summary>
public static class MotionSpriteDirect
{
    public enum Direction
    {
        DIR_FRONT = 0,
        DIR_RIGHT_FRONT = 1,
        DIR_RIGHT = 2,
        DIR_RIGHT_BACK = 3,
        DIR_BACK = 4,
    }

    public const int ANGLE_DIS = 45;
    public const int ANGLE_COUNT = 8;
    public static readonly int[] ANGLE_ANIM = { 2, 3, 4, 3, 2, 1, 0, 1 };
    public static readonly bool[] ANGLE_MIRROR = { false, false, false, true, true, true, false, false };

    /// <summary>The main camera's yaw in whole degrees (0 to 359); 0 without a main camera.</summary>
    public static int CameraYaw()
    {
        var cam = Camera.Main;
        if (cam is null) return 0;
        float y = cam.Transform.EulerAngles.Y % 360f;
        if (y < 0) y += 360f;
        return (int)MathF.Floor(y);
    }

    public static void CalSRDirAndMirror(float angle, out int group, out bool mirror)
    {
        int a = ((int)MathF.Floor(angle) + CameraYaw()) % 360;
        if (a < 0) a += 360;
        int sector = a / ANGLE_DIS;
        if (a % ANGLE_DIS > ANGLE_DIS / 2) sector++;
        if (sector == ANGLE_COUNT) sector = 0;
        group = ANGLE_ANIM[sector];
        mirror = ANGLE_MIRROR[sector];
    }
}
