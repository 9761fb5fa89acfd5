using Korrin.Engine.Input;

namespace Korrin.Game.Control;

/// <summary>The free-flying camera of the spectator mode: moves with the movement axes, turns with the look axes.</summary>
public class FPSFlyCamera : Component
{
    /// <summary>Metres per second.</summary>
    public float Speed = 100;

    public float sensitivityX = 15;
    public float sensitivityY = 15;
    public float minimumX = -360;
    public float maximumX = 360;
    public float minimumY = -60;
    public float maximumY = 60;
    public float rotationX;
    public float rotationY;

    /// <summary>Doubled while the run button is held; takes effect in the next frame.</summary>
    public float speedmult = 1;

    protected override void Update()
    {
        var input = InputState.Of(World);
        var dt = Time.DeltaTime;
        Transform.Position += Transform.Forward * input.GetAxis(GameInputBindings.Vertical) * Speed * speedmult * dt;
        Transform.Position += Transform.Right * input.GetAxis(GameInputBindings.Horizontal) * Speed * speedmult * dt;
        rotationX += input.GetAxis(GameInputBindings.MouseX) * sensitivityX;
        rotationY += input.GetAxis(GameInputBindings.MouseY) * sensitivityY;
        speedmult = input.GetButton(GameInputBindings.Sprint) ? 2 : 1;
        if (rotationX >= 360 || rotationX <= -360) rotationX = 0;
        rotationX = FPSController.ClampAngle(rotationX, minimumX, maximumX);
        rotationY = FPSController.ClampAngle(rotationY, minimumY, maximumY);
        Transform.LocalRotation = MathUtil.Euler(0, rotationX, 0) * MathUtil.Euler(-rotationY, 0, 0);
    }
}
