using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The camera rig: after every other update it turns towards a look target and glides towards a
/// follow target, each plus the offsets of the current placement and the animated shared offsets.
/// </summary>
public sealed class CameraController : Behaviour
{
    // Boxed once: tween ids are objects, and every jump and landing kills and sets these.
    private static readonly object LookOffsetTweenId = 1;
    private static readonly object MoveOffsetTweenId = 2;

    public Node? target;
    public Node? lookTarget;
    public Node? followTarget;
    public bool look = true;
    public Vector3 lookAxis = Vector3.One;
    public Vector3 lookOffset;
    public float rotateSpeed = 4f;
    public bool follow = true;
    public Vector3 moveAxis = Vector3.One;
    public Vector3 moveOffset;
    public Vector3 relativeToPlayerSpeed;
    public float moveSpeed = 4f;
    public bool offsetFromPosition;
    public List<CameraPosition> cameraPositions = new();
    public int cameraIndex;
    public Node? targetCam;
    public Vector3 sharedLookOffset;
    public Vector3 sharedMoveOffset;

    protected override void Awake()
    {
        targetCam ??= Node;
        // Keeps the distance at which the rig stands from the target; it has to be known before
        // the default placement below stores moveOffset.
        if (offsetFromPosition && target != null) moveOffset = Node.Position - target.Position;
        lookTarget = followTarget = target;
        cameraPositions.Add(new CameraPosition("Camera", lookOffset, moveOffset));
        cameraIndex = cameraPositions.Count - 1;
    }

    /// <summary>Switches placement: an index, -1 for the next one, -2 for the rig's own default.</summary>
    public void ChangeCamera(int index, bool reset)
    {
        cameraIndex++;
        // With three placements and index 2, a call with -1 steps to 3 and wraps to 0, while -2
        // picks 2, the default added in Awake. Any other index must lie within the list.
        if (cameraIndex > cameraPositions.Count - 1) cameraIndex = 0;
        if (index != -1) cameraIndex = index == -2 ? cameraPositions.Count - 1 : index;
        var p = cameraPositions[cameraIndex];
        lookOffset = p.lookOffset;
        moveOffset = p.moveOffset;
        if (reset)
        {
            sharedLookOffset = Vector3.Zero;
            sharedMoveOffset = Vector3.Zero;
        }
    }

    public void AnimateCamera(Vector3 newLookOffset, Vector3 newMoveOffset, float duration)
    {
        var tweens = Engine.Tweens;
        // The old pair goes first, or two tweens would write the same offset; the new ones start
        // from the offset as it stands now.
        tweens.KillById(LookOffsetTweenId, false);
        tweens.KillById(MoveOffsetTweenId, false);
        tweens.To(_getLook ?? ColdStarts.Keep(ref _getLook, () => sharedLookOffset), _setLook ?? ColdStarts.Keep(ref _setLook, v => sharedLookOffset = v),
              newLookOffset, duration, this).SetId(LookOffsetTweenId).SetEase(Ease.InOutSine);
        tweens.To(_getMove ?? ColdStarts.Keep(ref _getMove, () => sharedMoveOffset), _setMove ?? ColdStarts.Keep(ref _setMove, v => sharedMoveOffset = v),
              newMoveOffset, duration, this).SetId(MoveOffsetTweenId).SetEase(Ease.InOutSine);
    }

    // Made once: every jump and landing animates the offsets.
    private Func<Vector3>? _getLook, _getMove;
    private Action<Vector3>? _setLook, _setMove;

    /// <summary>Shakes the main camera, unless it is already being animated.</summary>
    public void ShakeCamera(float duration, float power, int vibrato)
    {
        var cam = RenderSystem.Of(Scene!).MainCamera;
        if (cam == null || Engine.Tweens.IsTweening(cam.Node)) return;
        cam.Node.TweenShakeLocalPosition(duration, power, vibrato, 90f, fadeOut: true);
    }

    /// <summary>
    /// The look and follow parameters hide the fields of the same name: they choose which target is
    /// replaced and leave the toggles alone. A null target makes that half of LateUpdate stand
    /// still.
    /// </summary>
    public void ChangeTarget(Node? newTarget, bool look, bool follow)
    {
        if (look) lookTarget = newTarget;
        if (follow) followTarget = newTarget;
    }

    public void ToggleLook(bool state) => look = state;
    public void ToggleFollow(bool state) => follow = state;
    public int GetCameraIndex() => cameraIndex;

    /// <summary>Kept for the callers that ask for it; this game has no glitch effect.</summary>
    public void GlitchCamera(float duration) { }

    protected override void LateUpdate()
    {
        var cam = targetCam;
        if (cam == null) return;
        float dt = Time.DeltaTime;
        // Turning comes before moving, so the direction is taken from the camera's position before
        // this frame's step.
        if (look && lookTarget.Exists())
        {
            var d = lookTarget!.Position + lookOffset + sharedLookOffset - cam.Position;
            d *= lookAxis;
            // A camera practically on the look point has no direction to face, so it keeps its
            // rotation.
            if (d.LengthSquared() > 1e-8f)
            {
                var goal = Euler.LookRotation(d, Vector3.UnitY);
                // At speed 4 and a 0.02 s frame this covers 8% of the turn; the clamp stops frames
                // longer than 0.25 s from overshooting.
                cam.Rotation = Quaternion.Normalize(Quaternion.Lerp(cam.Rotation, goal, Math.Clamp(rotateSpeed * dt, 0f, 1f)));
            }
        }
        if (follow && followTarget.Exists())
        {
            var s = Vector3.Zero;
            if (relativeToPlayerSpeed != Vector3.Zero && GameManager.GM?.player is { } ship)
                s = relativeToPlayerSpeed * ship.currentSpeed;
            var g = followTarget!.Position + moveOffset + sharedMoveOffset + s;
            // The axis scales the world coordinate, so a 0 on X or Z draws the camera to world 0
            // instead of freezing it there. Height stays within 1 to 30, so a 0 on Y gives a goal
            // of 1.
            var goal = new Vector3(g.X * moveAxis.X, Math.Clamp(g.Y * moveAxis.Y, 1f, 30f), g.Z * moveAxis.Z);
            cam.Position = Vector3.Lerp(cam.Position, goal, Math.Clamp(moveSpeed * dt, 0f, 1f));
        }
        // The goals above are already used, so the new placement shows from the next LateUpdate.
        if (Input.GetKeyDown(Key.C)) ChangeCamera(-1, false);
    }
}
