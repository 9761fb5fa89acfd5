namespace Korrin.Game.Control;

/// <summary>
/// The spectator camera: follows an object (a dead body, or the settling part of it), turning
/// toward it smoothly and standing at <see cref="PositionOffset"/> from it. The class keeps the
/// name saved scenes and templates use; the file is named for what it is for.
/// </summary>
public class SpectreCamera : Component
{
    /// <summary>How fast the view turns toward its target, per second.</summary>
    public const float TurnRate = 10;

    public Vector3 LookAtPosition;

    public Vector3 PositionOffset = new(0, 2, 3);

    public GameObject? LookAtObject;

    /// <summary>The followed object is a dead body: its settling part is followed.</summary>
    public bool useragdoll;

    public bool lookAtSomething;

    /// <summary>The camera is switched on (the desktop draws through it).</summary>
    public bool IsActive = true;

    private bool _placed;

    protected override void OnEnable()
    {
        if (_placed) return;
        _placed = true;
        LookAtPosition = Transform.Forward * 10;
    }

    protected override void Update()
    {
        lookAtSomething = false;
        if (LookAtObject != null)
        {
            lookAtSomething = true;
            if (!useragdoll) LookAtPosition = LookAtObject.Transform.Position;
            if (LookAtObject.GetComponent<RagdollReplace>() is { } ragdoll)
            {
                useragdoll = true;
                if (ragdoll.RootRagdoll != null) LookAtPosition = ragdoll.RootRagdoll.Transform.Position;
            }
        }
        if (!lookAtSomething) return;
        Transform.Position = LookAtPosition + PositionOffset;
        var toTarget = MathUtil.SafeNormalize(LookAtPosition - Transform.Position);
        if (toTarget == Vector3.Zero) return;
        var up = MathF.Abs(toTarget.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(toTarget, up), MathUtil.Clamp01(TurnRate * Time.DeltaTime));
    }

    public void LookingAtObject(GameObject? target)
    {
        LookAtObject = target;
        useragdoll = false;
    }

    public void LookingAt(Vector3 position) => LookAtPosition = position;

    public void Active(bool active) => IsActive = active;
}
