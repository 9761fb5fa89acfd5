namespace Korrin.Game.Vehicles;

/// <summary>
/// A vehicle driven from its driver seat: the server keeps the driver's last input and hands it
/// to the engine (<see cref="CarControl"/>) every frame while the driver gives any; when nobody
/// sits in a driver seat the input is void, so passengers left aboard do not drive on.
/// </summary>
public partial class Car : Vehicle
{
    public CarControl? car;

    /// <summary>The driver's last input: x steering, y throttle, each -1..1.</summary>
    public Vector2 inputTemp;

    public bool brakeTemp;

    protected override void Awake()
    {
        base.Awake();
        car = GetComponent<CarControl>();
        Audiosource = GetComponent<Korrin.Engine.Audio.AudioSource>();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        driving(new Vector3(input.X, input.Y, 0), brake);
        base.Drive(input, brake);
    }

    public void driving(Vector3 input, bool brake)
    {
        brakeTemp = brake;
        inputTemp = new Vector2(input.X, input.Y);
        incontrol = input.X != 0 || input.Y != 0 || brake;
    }

    protected override void Update()
    {
        if (DecidesHere)
        {
            if (!DriverSeated()) driving(Vector3.Zero, false);
            if (incontrol && car != null)
            {
                car.inputAxis = inputTemp;
                car.inputBrake = brakeTemp;
            }
            if (car != null) car.IsEngineStarted = hasDriver;
        }
        UpdateFunction();
    }
}
