using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

public sealed partial class Player
{
    private readonly Collider[] _waveHits = new Collider[128];

    /// <summary>Seconds of the climb; a non-positive jump speed would make it endless, so it falls back to one second.</summary>
    private float RiseTime => jumpSpeed > 0 ? 10f / jumpSpeed : 1f;

    /// <summary>Starts a jump; a jump already running ends first (landing included) and the new one lifts the camera less.</summary>
    public void Jump()
    {
        if (isJumping)
        {
            JumpEnd();
            multiJump = true;
        }
        isJumping = true;
        var rb = thisRigidbody;
        if (rb == null) return;
        float r = RiseTime;
        float fall = jumpDuration;
        float landY = startPos.Y;
        _jumpRise = r;
        _jumpFall = fall;
        _jumpCameraLift = multiJump ? new Vector3(0, 2, 0) : new Vector3(0, 5, -5);

        var tweens = Engine.Tweens;
        var getY = _jumpGetY ?? ColdStarts.Keep(ref _jumpGetY, () => thisRigidbody?.Position.Y ?? 0f);
        var setY = _jumpSetY ?? ColdStarts.Keep(ref _jumpSetY, y => { if (thisRigidbody is { } b) b.Position = b.Position with { Y = y }; });
        var getTurn = _jumpGetTurn ?? ColdStarts.Keep(ref _jumpGetTurn, () => thisRigidbody?.Rotation ?? Quaternion.Identity);
        var setTurn = _jumpSetTurn ?? ColdStarts.Keep(ref _jumpSetTurn, q => { if (thisRigidbody is { } b) b.Rotation = q; });
        var s = tweens.Sequence().SetTarget(this);
        s.Insert(0, tweens.To(getY, setY, jumpHeight, r).SetRelative().SetEase(Ease.InOutSine));
        s.Insert(r, tweens.To(getY, setY, landY, fall).SetEase(Ease.InCubic));
        s.Insert(0, tweens.Rotate(getTurn, setTurn, new Vector3(-45, 0, 0), r).SetEase(Ease.OutSine));
        s.Insert(r, tweens.Rotate(getTurn, setTurn, new Vector3(30, 0, 0), fall).SetEase(Ease.InOutSine));
        s.InsertCallback(0, _jumpLift ?? ColdStarts.Keep(ref _jumpLift, LiftCamera));
        s.InsertCallback(r + fall, _jumpEnd ?? ColdStarts.Keep(ref _jumpEnd, JumpEnd));
        js = s;
    }

    // Made once: a jump's tweens and callbacks read the ship and the jump's figures from these fields,
    // so that a jump captures nothing.
    private Func<float>? _jumpGetY;
    private Action<float>? _jumpSetY;
    private Func<Quaternion>? _jumpGetTurn;
    private Action<Quaternion>? _jumpSetTurn;
    private Action? _jumpLift, _jumpEnd;
    private float _jumpRise, _jumpFall;
    private Vector3 _jumpCameraLift;

    private void LiftCamera()
    {
        if (GM?.CC is not { } cc) return;
        // Without the energy surface in the stage the camera keeps looking where it looked.
        if (Scene?.Find("Stage/Props/Energy") is { } energy) cc.ChangeTarget(energy, true, false);
        cc.AnimateCamera(Vector3.Zero, _jumpCameraLift, _jumpRise);
        cc.ShakeCamera(_jumpRise + _jumpFall, 0.3f, 2);
    }

    /// <summary>Ends a jump (also one cut short): the ship levels out and the landing shock wave breaks targets around it.</summary>
    public void JumpEnd()
    {
        js.Kill(false);
        isJumping = false;
        multiJump = false;
        if (thisRigidbody != null) thisRigidbody.Rotation = Quaternion.Identity;
        if (jumpEndFX != null) Instantiate(jumpEndFX, Node);

        if (GM?.CC is { } cc)
        {
            cc.ShakeCamera(0.1f, 0.3f, 2);
            cc.ChangeTarget(Node, true, true);
            cc.AnimateCamera(Vector3.Zero, Vector3.Zero, 0.1f);
        }
        ShockWave();
    }

    private void ShockWave()
    {
        var physics = Scene!.GetSystem<PhysicsWorld>();
        int n = physics.OverlapSphere(Node.Position, jumpWaveRadius, _waveHits, 1 << Layers.Target, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var parent = _waveHits[i].Node.Parent;
            _waveHits[i] = null!;
            parent?.GetComponent<Breakable>()?.Damage(999);
        }
    }
}
