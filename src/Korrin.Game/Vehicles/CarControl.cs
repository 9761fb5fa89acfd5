using Korrin.Engine.Audio;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;

namespace Korrin.Game.Vehicles;

/// <summary>
/// A car's engine, gears, steering and brakes over four wheel colliders. The server simulates:
/// it turns the input of the frame into torque and steering and publishes the steering angle
/// and the engine sound's pitch; clients keep the body kinematic (it follows the published pose)
/// and only show the steering and the sound.
/// <para>
/// Fuel (kept on the server only): the engine uses it while the throttle is pressed and gives no
/// torque when it is gone; the named message "ApplyFuel" fills it.
/// </para>
/// <para>Replicated: <c>steerAngleTemp</c> (bit 1), <c>audiopitch</c> (bit 2).</para>
/// </summary>
public partial class CarControl : NetworkBehaviour
{
    /// <summary>Brake torque on the rear wheels while braking or parked, newton metres.</summary>
    public const float HoldBrakeTorque = 1000;

    public MortorType Type = MortorType.Rear;

    public WheelCollider? Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR;

    /// <summary>Ratio per gear; index 0 is first gear.</summary>
    public float[] GearRatio = [1];

    public int CurrentGear;

    public float EngineTorque = 600;
    public float MaxEngineRPM = 3000;
    public float MinEngineRPM = 1000;

    /// <summary>Full-lock steering angle of the front wheels, degrees.</summary>
    public float SteerAngle = 10;

    /// <summary>Centre-of-mass marker.</summary>
    public GameObject? COM;

    /// <summary>Current speed, km/h.</summary>
    public float Speed;

    /// <summary>No engine torque above this speed, km/h.</summary>
    public float maxSpeed = 150;

    /// <summary>Enabled while the right rear wheel slides.</summary>
    public AudioSource? skidAudio;

    public float EngineRPM;
    public float motorInput;
    public bool IsEngineStarted;

    /// <summary>Input to apply this frame; consumed every server frame.</summary>
    public Vector2 inputAxis;
    public bool inputBrake;

    [SyncVar] private float _steerAngleTemp;
    [SyncVar] private float _audiopitch;

    public float latestMotorInput;

    /// <summary>Fuel in the tank (server).</summary>
    public float Fuel = 20;

    public float FuelMax = 60;

    /// <summary>Fuel used per second at full throttle.</summary>
    public float FuelPerSecond = 0.05f;

    /// <summary>The engine sound's pitch this frame (1 at idle, up to 2).</summary>
    public float EnginePitch { get; private set; } = 1;

    private Rigidbody? _body;
    private AudioSource? _engineSound;
    private Vehicle? _vehicle;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _engineSound = GetComponent<AudioSource>();
        _vehicle = GetComponent<Vehicle>();
        if (COM != null && _body != null) _body.CenterOfMass = COM.Transform.LocalPosition * Transform.LocalScale;
    }

    /// <summary>No caller in the game; kept for tools and tests that drive the engine directly.</summary>
    public void Controller(Vector2 input, bool brake)
    {
        inputAxis = input;
        inputBrake = brake;
    }

    public void StartEngine(bool start) => IsEngineStarted = start;

    /// <summary>Receiver of "ApplyFuel": the server adds fuel, up to a full tank.</summary>
    public void ApplyFuel(float amount)
    {
        if (!DecidesHere) return;
        if (!float.IsFinite(amount) || amount <= 0)
        {
            Log.Warning($"ApplyFuel on '{Name}' refused: {amount} is no amount of fuel");
            return;
        }
        Fuel = MathF.Min(FuelMax, Fuel + amount);
    }

    private float Ratio => CurrentGear >= 0 && CurrentGear < GearRatio.Length ? GearRatio[CurrentGear] : 1;

    private bool HasWheels => Wheel_FL != null && Wheel_FR != null && Wheel_RL != null && Wheel_RR != null;

    protected override void Update()
    {
        if (DecidesHere) ServerEngine(Time.DeltaTime);
        else getengineUpdate();
        UpdateSound();
        latestMotorInput = motorInput;
    }

    private void ServerEngine(float dt)
    {
        if (_body == null || !HasWheels) return;
        _body.IsKinematic = false;
        var velocity = _body.Velocity.Length();
        Speed = velocity * 3.6f;
        _body.Drag = velocity / 100;

        EngineRPM = IsEngineStarted ? (Wheel_FL!.Rpm + Wheel_FR!.Rpm) / 2 * Ratio : 0;
        ShiftGears();

        motorInput = inputAxis.Y;
        EnginePitch = MathF.Min(2, MathF.Abs(EngineRPM / MaxEngineRPM) + 1);

        steerAngleTemp = SteerAngle * inputAxis.X;
        Wheel_FL!.SteerAngle = Wheel_FR!.SteerAngle = steerAngleTemp;

        var running = IsEngineStarted && Fuel > 0;
        if (Speed > maxSpeed || !running)
        {
            Wheel_FL.MotorTorque = Wheel_FR.MotorTorque = Wheel_RL!.MotorTorque = Wheel_RR!.MotorTorque = 0;
        }
        else
        {
            var torque = EngineTorque / Ratio * inputAxis.Y;
            if (Type != MortorType.Front) Wheel_RL!.MotorTorque = Wheel_RR!.MotorTorque = torque;
            if (Type != MortorType.Rear) Wheel_FL.MotorTorque = Wheel_FR.MotorTorque = torque;
            Fuel = MathF.Max(0, Fuel - MathF.Abs(inputAxis.Y) * FuelPerSecond * dt);
        }

        Wheel_RL!.BrakeTorque = Wheel_RR!.BrakeTorque = inputBrake || !IsEngineStarted ? HoldBrakeTorque : 0;
        if (!inputBrake) Wheel_FL.BrakeTorque = Wheel_FR.BrakeTorque = 0;

        if (skidAudio != null) skidAudio.Enabled = Wheel_RR.TryGetGroundContact(out var contact) && MathF.Abs(contact.SidewaysSlip) > 10;

        inputAxis = Vector2.Zero;
        inputBrake = false;
        engineUpdate();
    }

    /// <summary>Up when the engine turns too fast for this gear, down when too slow; a gear that fits nowhere stays.</summary>
    public void ShiftGears()
    {
        if (Wheel_FL == null || GearRatio.Length == 0) return;
        var rpm = Wheel_FL.Rpm;
        if (EngineRPM >= MaxEngineRPM)
        {
            for (var i = 0; i < GearRatio.Length; i++)
                if (rpm * GearRatio[i] < MaxEngineRPM) { CurrentGear = i; break; }
        }
        if (EngineRPM <= MinEngineRPM)
        {
            for (var j = GearRatio.Length - 1; j >= 0; j--)
                if (rpm * GearRatio[j] > MinEngineRPM) { CurrentGear = j; break; }
        }
    }

    public void engineUpdate()
    {
        EnginePitch = MathF.Min(2, EnginePitch);
        audiopitch = EnginePitch;
        if (Wheel_FL != null) steerAngleTemp = Wheel_FL.SteerAngle;
    }

    /// <summary>(Client) the published pitch and steering; the body follows the published pose.</summary>
    public void getengineUpdate()
    {
        EnginePitch = audiopitch;
        if (Wheel_FL != null) Wheel_FL.SteerAngle = steerAngleTemp;
        if (Wheel_FR != null) Wheel_FR.SteerAngle = steerAngleTemp;
        if (_body != null) _body.IsKinematic = true;
    }

    /// <summary>The engine sounds while somebody sits in the car, at the engine's pitch.</summary>
    private void UpdateSound()
    {
        if (_engineSound == null) return;
        _engineSound.Pitch = EnginePitch > 0 ? EnginePitch : 1;
        var running = _vehicle != null && _vehicle.hasDriver;
        if (running && !_engineSound.IsPlaying) _engineSound.Play();
        else if (!running && _engineSound.IsPlaying) _engineSound.Stop();
    }
}
