using System.Globalization;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;

namespace Korrin.Game.Vehicles;

/// <summary>
/// A networked object with hit points that carries seats. The server decides who sits where
/// and publishes it as the seat text (<see cref="SeatsData"/>); every peer parents each seated
/// character to its seat every frame. The server also publishes the pose, which clients
/// approach by halves every frame.
/// <para>
/// Replicated after those of <see cref="DamageManager"/>: <c>VehicleID</c> (bit 64),
/// <c>SeatsData</c> (128, hook <see cref="OnSeatDataChanged"/>), <c>positionSync</c> (256),
/// <c>rotationSync</c> (512).
/// </para>
/// </summary>
public partial class Vehicle : DamageManager
{
    /// <summary>
    /// Farthest a character may stand from the vehicle's origin when it asks to get in, metres:
    /// a car's origin is its middle, so this is about four metres from either bumper.
    /// </summary>
    public const float BoardingReach = 6;

    /// <summary>Occupants leaving this vehicle need a parachute.</summary>
    public bool NeedParachute;

    /// <summary>The seats in order; filled with the seats below the vehicle when left empty.</summary>
    public Seat[] Seats = [];

    /// <summary>Shown when a player looks at the vehicle.</summary>
    public string VehicleName = "";

    [SyncVar] private string _VehicleID = "";

    /// <summary>The driver gave input this frame.</summary>
    public bool incontrol;

    [SyncVar(hook = nameof(OnSeatDataChanged))] private string _SeatsData = "";

    [SyncVar] private Vector3 _positionSync;
    [SyncVar] private Quaternion _rotationSync = Quaternion.Identity;

    /// <summary>At least one seat held a passenger that was found this frame.</summary>
    public bool hasDriver;

    private int[] _seatIds = [];

    /// <summary>How long a hit stays on the HUD of the local player aboard, seconds.</summary>
    public const float DamageShowTime = 3;

    /// <summary>Hit points when the occupant was last told; a drop shows the damage on the HUD.</summary>
    private byte _shownHP;

    private float _damageShownUntil = -1;

    protected override void Awake()
    {
        _shownHP = HP;
        FillSeats();
        _positionSync = Transform.Position;
        _rotationSync = Transform.Rotation;
    }

    private void FillSeats()
    {
        if (Seats.Length == 0) Seats = [.. GetComponentsInChildren<Seat>(includeInactive: true)];
        foreach (var seat in Seats)
            if (seat != null) seat.VehicleRoot ??= this;
        if (_seatIds.Length != Seats.Length) _seatIds = new int[Seats.Length];
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
        VehicleID = NetId.ToString(CultureInfo.InvariantCulture);
        _positionSync = Transform.Position;
        _rotationSync = Transform.Rotation;
    }

    protected override void Start()
    {
        base.Start();
        FillSeats();
        OnSeatDataChanged(SeatsData);
    }

    protected override void Update()
    {
        UpdateFunction();
        UpdateDriver();
    }

    // ---- the seat text ----

    /// <summary>Seats every passenger the text names; a text that does not fit the seats changes nothing.</summary>
    public void OnSeatDataChanged(string? text)
    {
        FillSeats();
        if (!SeatsText.TryRead(text, _seatIds)) return;
        for (var i = 0; i < Seats.Length; i++)
            if (Seats[i] != null) Seats[i].PassengerID = _seatIds[i];
    }

    /// <summary>(Server) publishes the seating; only a changed text is sent.</summary>
    public void GenSeatsData() => SeatsData = SeatsText.Write(Seats);

    // ---- seating ----

    public virtual void Pickup(CharacterSystem character)
    {
        if (character != null) character.SendMessage("PickupCarCallback", this);
    }

    /// <summary>Driver input; vehicles that move override it.</summary>
    public virtual void Drive(Vector2 input, bool brake) { }

    /// <summary>Index of the first free seat, or -1.</summary>
    public int FindOpenSeatID()
    {
        for (var i = 0; i < Seats.Length; i++)
            if (Seats[i] != null && Seats[i].PassengerID == SeatsText.Free) return i;
        return SeatsText.Free;
    }

    /// <summary>Puts the character into seat <paramref name="seatID"/> (free or not: the caller chose it).</summary>
    public void GetInTheVehicle(CharacterDriver? driver, int seatID)
    {
        if (driver == null || seatID < 0 || seatID >= Seats.Length || Seats[seatID] == null) return;
        driver.CurrentVehicle = this;
        Seats[seatID].PassengerID = PassengerIdOf(driver);
        Seats[seatID].passenger = driver;
    }

    /// <summary>Frees the character's seat, when it has one here.</summary>
    public void GetOutTheVehicle(CharacterDriver? driver)
    {
        if (driver == null) return;
        var seat = SeatOf(driver);
        if (seat != null) seat.PassengerID = SeatsText.Free;
    }

    /// <summary>The seat this character holds, or none.</summary>
    public Seat? SeatOf(CharacterDriver driver)
    {
        var id = PassengerIdOf(driver);
        foreach (var seat in Seats)
        {
            if (seat == null || seat.PassengerID == SeatsText.Free) continue;
            // Outside a network game every object has id 0: the seat's own record tells them apart.
            if (seat.PassengerID == id && (IsNetworked || seat.passenger == driver)) return seat;
        }
        return null;
    }

    private static int PassengerIdOf(CharacterDriver driver) => unchecked((int)driver.NetId);

    /// <summary>How far beside its seat a character steps out of a vehicle, metres: clear of a car's body.</summary>
    public const float ExitStep = 1.5f;

    /// <summary>
    /// Where a character leaving <paramref name="seat"/> stands: out through the seat's own side,
    /// else the other side, else behind the vehicle, whichever is free of walls and other bodies;
    /// the seat itself when all are blocked. Standing at the seat would put it inside the car.
    /// </summary>
    public Vector3 ExitPoint(Seat seat, GameObject leaving)
    {
        var at = seat.Transform.Position;
        var right = Transform.Right;
        var side = Vector3.Dot(at - Transform.Position, right) < 0 ? -right : right;
        var physics = PhysicsWorld.Of(World);
        var behind = Transform.Position - Transform.Forward * (ExitStep + 2.5f);
        foreach (var spot in new[] { at + side * ExitStep, at - side * (ExitStep + 0.9f), behind })
        {
            var feet = GroundBelow(physics, spot with { Y = at.Y }, leaving);
            if (!ExitBlocked(physics, at, feet, leaving)) return feet;
        }
        return at;
    }

    /// <summary>The ground (not this vehicle) under a spot near the seat's height; the spot itself over a drop.</summary>
    private Vector3 GroundBelow(PhysicsWorld physics, Vector3 spot, GameObject leaving)
    {
        foreach (var hit in physics.RaycastAll(spot + Vector3.UnitY * 2, -Vector3.UnitY, 4, triggers: QueryTriggers.Ignore))
            if (!IsOwnOrLeaving(hit.Collider, leaving)) return hit.Point + Vector3.UnitY * 0.05f;
        return spot;
    }

    /// <summary>Something other than this vehicle stands at the spot, or between the seat and it (a wall).</summary>
    private bool ExitBlocked(PhysicsWorld physics, Vector3 seat, Vector3 feet, GameObject leaving)
    {
        foreach (var hit in physics.OverlapCapsule(feet + Vector3.UnitY * 0.5f, feet + Vector3.UnitY * 1.5f, 0.35f, triggers: QueryTriggers.Ignore))
            if (!IsOwnOrLeaving(hit, leaving)) return true;
        var from = seat + Vector3.UnitY * 0.9f;
        var way = feet + Vector3.UnitY * 0.9f - from;
        foreach (var hit in physics.RaycastAll(from, MathUtil.SafeNormalize(way), way.Length(), triggers: QueryTriggers.Ignore))
            if (!IsOwnOrLeaving(hit.Collider, leaving)) return true;
        return false;
    }

    private bool IsOwnOrLeaving(Collider collider, GameObject leaving) =>
        collider.GetComponentInParent<Vehicle>() == this || collider.GameObject.Root == leaving;

    /// <summary>Every seated character leaves (used by the airplane).</summary>
    public void EjectAllSeat()
    {
        foreach (var seat in Seats)
            if (seat != null && seat.PassengerID != SeatsText.Free && FindPassenger(seat) is { } driver) driver.OutVehicle();
    }

    /// <summary>
    /// Everybody gets out at once, before the vehicle hides or goes away: the server lets each
    /// passenger leave as if asked, and every peer frees and cleans the seats, so no seated
    /// character is hidden or destroyed with the vehicle.
    /// </summary>
    public void UnseatAll()
    {
        foreach (var seat in Seats)
        {
            if (seat == null) continue;
            var driver = seat.PassengerID != SeatsText.Free ? FindPassenger(seat) : null;
            if (DecidesHere && driver != null) driver.LeaveVehicle(this);
            seat.PassengerID = SeatsText.Free;
            seat.CleanSeat();
        }
        if (DecidesHere) GenSeatsData();
    }

    /// <summary>The seated character's driver component on this peer, or none (it may not have arrived yet).</summary>
    private CharacterDriver? FindPassenger(Seat seat)
    {
        if (!IsNetworked) return seat.passenger;
        if (seat.PassengerID < 0) return null;
        var found = ResolveIdentity((uint)seat.PassengerID);
        return found != null ? found.GetComponent<CharacterDriver>() : null;
    }

    // ---- per frame ----

    /// <summary>The per-frame work of every vehicle: hit points, seat placement, the published pose.</summary>
    public void UpdateFunction()
    {
        base.Update();
        UpdatePassengerOnSeats();
        ShowDamageToLocalOccupant();
        if (DecidesHere)
        {
            positionSync = Transform.Position;
            rotationSync = Transform.Rotation;
            return;
        }
        Transform.Position = Vector3.Lerp(Transform.Position, _positionSync, 0.5f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, _rotationSync, 0.5f));
    }

    public void UpdatePassengerOnSeats()
    {
        hasDriver = false;
        foreach (var seat in Seats)
        {
            if (seat == null) continue;
            if (seat.PassengerID == SeatsText.Free)
            {
                seat.CleanSeat();
                continue;
            }
            if (FindPassenger(seat) is not { } driver) continue;
            Place(driver, seat);
            hasDriver = true;
            if (driver.character != null && !driver.character.IsAlive) seat.PassengerID = SeatsText.Free;
        }
        if (DecidesHere) GenSeatsData();
    }

    private void Place(CharacterDriver driver, Seat seat)
    {
        driver.NeedParachute = NeedParachute;
        var body = driver.GameObject;
        if (driver.GetComponent<FPSController>() is { } fps) fps.FixedRotation();
        if (seat.ForceView != PlayerViewType.None && driver.GetComponent<PlayerView>() is { } view)
        {
            if (seat.ForceView == PlayerViewType.FreeView && view.freeCamera is { } orbit)
            {
                if (view.View != PlayerViewType.FreeView) orbit.LookFromBehind(seat.Transform.EulerAngles.Y);
                orbit.Target = body;
            }
            view.View = seat.ForceView;
            view.OrbitDistance = seat.ViewDistance;
        }
        if (seat.FixRotation) body.Transform.Rotation = seat.Transform.Rotation;
        if (driver.character != null && driver.character.Motor is { } motor) motor.grounded = false;
        body.Transform.Position = seat.Transform.Position;
        if (body.Parent != seat.GameObject) body.SetParent(seat.GameObject);
        driver.CurrentVehicle = this;
        if (driver.character != null && driver.character.controller != null) driver.character.controller.Enabled = false;
        driver.DrivingSeat = seat;
        seat.passenger = driver;
    }

    /// <summary>No driver seat holds anyone: the driver's last input is void.</summary>
    public void UpdateDriver()
    {
        if (!DriverSeated()) incontrol = false;
    }

    protected bool DriverSeated()
    {
        foreach (var seat in Seats)
            if (seat != null && seat.IsDriver && seat.PassengerID != SeatsText.Free && seat.passenger != null) return true;
        return false;
    }

    /// <summary>The player id of whoever sits in the first driver seat, for kill credit; -1 when nobody.</summary>
    public int DriverPlayerID()
    {
        foreach (var seat in Seats)
        {
            if (seat == null || !seat.IsDriver || seat.PassengerID == SeatsText.Free) continue;
            return seat.passenger != null && seat.passenger.character != null ? seat.passenger.character.NetID : DamagePackage.NoPlayer;
        }
        return DamagePackage.NoPlayer;
    }

    public void GetInfo()
    {
        if (ShowingDamage()) return;
        if (Hub.Hud is { } hud) hud.ShowInfo(InfoText, Transform.Position);
    }

    /// <summary>The vehicle's name, with its hit points once it has taken damage.</summary>
    public string InfoText => HP < HPmax ? $"{VehicleName}  {HP}/{HPmax} HP" : VehicleName;

    /// <summary>What the local player aboard reads after a hit.</summary>
    public string DamageText => $"Vehicle hit!  {HP}/{HPmax} HP";

    /// <summary>
    /// A hit the vehicle takes shows on the HUD of the local player sitting in it, above the
    /// vehicle, with the hit points left: the driver sees the crash cost something.
    /// </summary>
    private void ShowDamageToLocalOccupant()
    {
        if (HP < _shownHP) _damageShownUntil = Time.Time + DamageShowTime;
        _shownHP = HP;
        // The HUD's info line lasts a moment only (it serves the look-at names): held every frame.
        if (ShowingDamage() && Hub.Hud is { } hud) hud.ShowInfo(DamageText, Transform.Position + Transform.Up * 2.5f);
    }

    private bool ShowingDamage() => Time.Time <= _damageShownUntil && LocalPlayerAboard();

    private bool LocalPlayerAboard()
    {
        foreach (var seat in Seats)
            if (seat != null && seat.passenger is { character.IsMine: true } && seat.PassengerID != SeatsText.Free) return true;
        return false;
    }

    // ---- death and removal ----

    public override void SetEnable(bool enable)
    {
        if (!enable) UnseatAll();
        base.SetEnable(enable);
    }

    public override void OnDestroyed()
    {
        foreach (var seat in Seats)
            if (seat != null) seat.CleanSeat();
    }
}
