namespace Korrin.Game.Control;

/// <summary>The free-view camera: orbits its target at a distance, turned by look input. Nothing keeps it out of walls.</summary>
public class OrbitCamera : Component
{
    public GameObject? Target;
    public float distance = 5;
    public float xSpeed = 120;
    public float ySpeed = 120;
    public float yMinLimit = -20;
    public float yMaxLimit = 80;

    /// <summary>Yaw and pitch in degrees (positive pitch looks down from above).</summary>
    public float x;
    public float y;

    private bool _initialised;

    protected override void OnEnable()
    {
        if (_initialised) return;
        _initialised = true;
        var angles = MathUtil.ToEuler(Transform.Rotation);
        x = angles.Y;
        y = MathUtil.DeltaAngle(0, angles.X);
    }

    public void Aim(Vector2 direction)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return;
        x += direction.X * xSpeed * distance * 0.02f;
        y -= direction.Y * ySpeed * 0.02f;
    }

    /// <summary>Starts the orbit behind a heading (degrees) and a little above, as a chase view.</summary>
    public void LookFromBehind(float yaw, float pitch = 15)
    {
        x = yaw;
        y = pitch;
    }

    protected override void LateUpdate()
    {
        if (Target == null || Target.IsDestroyed) return;
        y = FPSController.ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(y, x, 0);
        Transform.Rotation = rotation;
        Transform.Position = Target.Transform.Position + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
    }
}
