/*
 * Takes its clip table from the frame component in Reset, so SetMotion must come first and the
 * component must already have built its own clips. Turning calls go straight to the component,
 * with no clip check.
 */
namespace Duvenor.Runtime.Services;

/// <summary>The driver over a <see cref="SpriteRenderFrame"/>; the second argument of Play is the speed.</summary>
public sealed class MotionSpriteRender : Motion, IMotionTransform
{
    private SpriteRenderFrame? mRenderFrame;

    public void SetMotion(SpriteRenderFrame? renderFrame)
    {
        if (renderFrame is not null) mRenderFrame = renderFrame;
    }

    public override void Reset()
    {
        // Empties the table and pauses the component through Stop; a Play is needed to move again.
        base.Reset();
        var f = mRenderFrame;
        if (f is null) return;
        foreach (var clip in f.SpriteAnimClipInfos.Values) mMotionClipData.AddClipInfo(clip.name, clip.fps, 1, 0);
    }

    protected override void OnPlay(string clipName, float speed) => mRenderFrame?.Play(clipName, speed);

    public override void Stop() => mRenderFrame?.Stop();

    /// <summary>
    /// Sprite clips are not blended: a cross-fade request leaves the current clip running.
    /// </summary>
    protected override void OnCrossFade(string clipName, float fadeLength) { }

    public void LookAt(float x, float y, float z) => mRenderFrame?.LookAt(x, y, z);
    public void SetDirection(float x, float y, float z) => mRenderFrame?.SetDirection(x, y, z);
    public void LookAt2D(float x, float y) => mRenderFrame?.LookAt2D(x, y);
}
