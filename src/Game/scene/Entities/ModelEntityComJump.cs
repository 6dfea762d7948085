/*
 * Turns covered ground distance into height: EntityJump fixes the start, length and peak, then
 * each BattleUpdate measures how far the entity's current position is from the start and rewrites
 * only its height. X and Z are not advanced here, so something else must move the entity, and the
 * jump ends once the measured distance reaches the planned one.
 */
using System.Numerics;

namespace Duvenor.Runtime.Presentation;

/// <summary>Lifts its entity on a parabola over the ground distance it covers (started together with a move).</summary>
public sealed class ModelEntityComJump : ModelEntityComponentBase
{
    private bool _bJump;
    private float _jumpHeight;
    private float _jumpLimitHeight = 5f;
    private float _jumpDistance;
    private float _jumpDelta;
    private float _jumpOriginalHeight;
    private float _jumpRate = 2.5f;
    private Vector3 _jumpStartPos;

    public ModelEntityComJump(ModelEntityBase context) : base(context) { }

    public bool IsJumping => _bJump;
    public float LimitHeight => _jumpLimitHeight;

    public void EntityJump(float startX, float startZ, float endX, float endZ)
    {
        if (_bJump) return;
        _jumpOriginalHeight = 0;
        _jumpStartPos = new Vector3(startX, 0, startZ);
        _bJump = true;
        float dx = endX - startX, dz = endZ - startZ;
        _jumpDistance = MathF.Sqrt(dx * dx + dz * dz);
        float q = _jumpDistance / _jumpRate;
        // A 5-unit jump gives q = 2 and a peak of 4, reached 2 units in; the curve is back at 0
        // after 4 units, and the clamp in BattleUpdate keeps the last unit on the ground.
        _jumpHeight = q * q;
        _jumpDelta = 0;
    }

    public void BattleUpdate()
    {
        if (!_bJump) return;
        var p = Context.curPos;
        // Matching the heights makes the distance purely horizontal; otherwise the lift itself
        // would count as progress.
        _jumpStartPos.Y = p.Y;
        float d = Vector3.Distance(_jumpStartPos, p);
        _jumpDelta = d;
        float height;
        if (d >= _jumpDistance)
        {
            _bJump = false;
            height = _jumpOriginalHeight;
        }
        else
        {
            float u = d - _jumpDistance / _jumpRate;
            height = Math.Clamp(_jumpHeight - u * u, _jumpOriginalHeight, _jumpLimitHeight);
        }
        Context.SetEntityPos(p.X, height, p.Z);
    }

    /// <summary>The height for the current covered distance.</summary>
    public float Parabola()
    {
        float u = _jumpDelta - _jumpDistance / _jumpRate;
        return _jumpHeight - u * u;
    }

    public override void Clear()
    {
        _bJump = false;
        _jumpHeight = _jumpDistance = _jumpDelta = 0;
        _jumpOriginalHeight = 0;
        _jumpLimitHeight = 10f;
        _jumpRate = 2.5f;
        _jumpStartPos = Vector3.Zero;
    }
}
