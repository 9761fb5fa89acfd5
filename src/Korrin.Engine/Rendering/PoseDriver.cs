using System.Numerics;
using Korrin.Engine.Animation;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>Named animation parameters a pose can read (an animator, or anything else that has them).</summary>
public interface IPoseParameters
{
    bool TryGetFloat(string name, out float value);
    bool TryGetBool(string name, out bool value);
}

/// <summary>
/// Swings the limbs of a <see cref="ModelBuilder.Humanoid"/> model: a walk cycle from
/// "Speed", arms up while "Aim", legs tucked when not "Grounded", lying down when "Dead",
/// lower when "Crouch". The parameters come from an <see cref="Animator"/> on the same
/// object or a parent (those its controller declares), else from an
/// <see cref="IPoseParameters"/>; without either the speed is measured from the movement.
/// </summary>
public sealed class PoseDriver : Component
{
    /// <summary>Speed in metres per second at which the swing is widest.</summary>
    public float RunSpeed = 6f;
    public float StrideDegrees = 38f;

    /// <summary>Strides per metre walked.</summary>
    public float StridesPerMetre = 0.7f;

    private Transform? _model, _leftArm, _rightArm, _leftLeg, _rightLeg;
    private IPoseParameters? _parameters;
    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _phase;

    public float MeasuredSpeed { get; private set; }

    protected internal override void Start() => FindLimbs();

    /// <summary>Looks the limbs up again (after the model was rebuilt).</summary>
    public void FindLimbs()
    {
        var model = GameObject.FindChild(ModelBuilder.ModelChild);
        _model = model?.Transform;
        _leftArm = model?.FindChild("LeftArm")?.Transform;
        _rightArm = model?.FindChild("RightArm")?.Transform;
        _leftLeg = model?.FindChild("LeftLeg")?.Transform;
        _rightLeg = model?.FindChild("RightLeg")?.Transform;
        _parameters = GetComponentInParent<Animator>() is { } animator ? new AnimatorParameters(animator) : GetComponentInParent<IPoseParameters>();
    }

    /// <summary>Reads the parameters an animator's controller declares; others count as absent.</summary>
    private sealed class AnimatorParameters(Animator animator) : IPoseParameters
    {
        public bool TryGetFloat(string name, out float value)
        {
            var known = !animator.IsDestroyed && animator.Controller?.FindParameter(name) is not null;
            value = known ? animator.GetFloat(name) : 0;
            return known;
        }

        public bool TryGetBool(string name, out bool value)
        {
            var known = !animator.IsDestroyed && animator.Controller?.FindParameter(name) is not null;
            value = known && animator.GetBool(name);
            return known;
        }
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        var pos = Transform.Position;
        if (_hasLast && dt > 0)
        {
            var d = pos - _lastPosition;
            MeasuredSpeed = new Vector2(d.X, d.Z).Length() / dt;
        }
        _lastPosition = pos;
        _hasLast = true;

        var speed = MeasuredSpeed;
        var grounded = true;
        bool aim = false, dead = false, crouch = false;
        if (_parameters is not null)
        {
            if (_parameters.TryGetFloat("Speed", out var s)) speed = MathF.Abs(s);
            if (_parameters.TryGetBool("Grounded", out var g)) grounded = g;
            if (_parameters.TryGetBool("Aim", out var a)) aim = a;
            if (_parameters.TryGetBool("Dead", out var x)) dead = x;
            if (_parameters.TryGetBool("Crouch", out var c)) crouch = c;
        }
        Apply(speed, grounded, aim, dead, crouch, dt);
    }

    private void Apply(float speed, bool grounded, bool aim, bool dead, bool crouch, float dt)
    {
        var amount = MathUtil.Clamp01(speed / MathF.Max(0.1f, RunSpeed));
        _phase = (_phase + speed * StridesPerMetre * MathF.Tau * dt) % MathF.Tau;
        var swing = MathF.Sin(_phase) * StrideDegrees * MathF.Max(amount, speed > 0.05f ? 0.3f : 0);
        var tuck = grounded ? 0 : 25f;
        SetPitch(_leftLeg, swing - tuck);
        SetPitch(_rightLeg, -swing - tuck);
        SetPitch(_leftArm, -swing * 0.7f);
        SetPitch(_rightArm, aim ? -85f : swing * 0.7f);
        if (_model is not null)
        {
            _model.LocalRotation = dead ? MathUtil.Euler(-90, 0, 0) : Quaternion.Identity;
            _model.LocalPosition = dead ? new Vector3(0, 0.15f, 0) : crouch ? new Vector3(0, -0.35f, 0) : Vector3.Zero;
        }
    }

    private static void SetPitch(Transform? limb, float degrees)
    {
        if (limb is not null) limb.LocalRotation = MathUtil.Euler(degrees, 0, 0);
    }
}
