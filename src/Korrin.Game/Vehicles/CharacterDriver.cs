using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Vehicles;

/// <summary>
/// The character's side of vehicles, on every character: getting in, driving and getting out.
/// The owning client asks; the server checks each request against its own record of the
/// character (alive, seated or not, where it stands, which seat it holds) before the seating
/// or the car changes.
/// </summary>
public partial class CharacterDriver : NetworkBehaviour, ICharacterDriver
{
    /// <summary>The seat the character sits in, or none.</summary>
    public Seat? DrivingSeat;

    public CharacterSystem? character;

    public Vehicle? CurrentVehicle;

    /// <summary>Copied every frame from the vehicle it sits in; handed on when the character gets out.</summary>
    public bool NeedParachute;

    public bool IsSeated => DrivingSeat != null;

    protected override void Awake() => character = GetComponent<CharacterSystem>();

    // ---- driving ----

    /// <summary>The local player's steering (x), throttle (y) and brake, sent each frame from a driver seat.</summary>
    public void Drive(Vector2 input, bool brake)
    {
        if (DrivingSeat is not { IsDriver: true }) return;
        CallCmdDrive(input, brake);
    }

    [Command(Channel = 1)]
    internal void CmdDrive(Vector2 input, bool brake)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y))
        {
            Log.Warning($"{nameof(CmdDrive)} from '{Name}' refused: the input is not finite");
            return;
        }
        if (DrivingSeat is not { IsDriver: true, VehicleRoot: { } vehicle } || !IsAlive())
        {
            Log.Warning($"{nameof(CmdDrive)} from '{Name}' refused: not alive in a driver seat");
            return;
        }
        vehicle.Drive(new Vector2(Math.Clamp(input.X, -1, 1), Math.Clamp(input.Y, -1, 1)), brake);
    }

    private bool IsAlive() => character == null || character.IsAlive;

    // ---- getting in ----

    /// <summary>
    /// Receiver of "PickupCarCallback". On the server it is the server's own decision (an
    /// interaction already checked for reach, or the round boarding the airplane), so the seat
    /// is taken here; a client asks the server.
    /// </summary>
    public void PickupCarCallback(Vehicle car)
    {
        // Doors and body of one car answer the same interaction: the first seats the character.
        if (car == null || car == CurrentVehicle) return;
        if (DecidesHere)
        {
            // The round boarding everyone onto the airplane takes a player out of a car first.
            if (car.NeedParachute && CurrentVehicle != null && IsAlive()) LeaveVehicle(CurrentVehicle);
            Board(car, checkReach: false, nameof(PickupCarCallback));
            return;
        }
        CallCmdRequstToGetCar(car.NetId);
    }

    /// <summary>
    /// The local player's vehicle key while standing: asks to get into the nearest live vehicle
    /// within <see cref="Vehicle.BoardingReach"/>. The server checks the request like any other
    /// (the host's own player included); false when no vehicle is near.
    /// </summary>
    public bool GetInNearestVehicle()
    {
        if (CurrentVehicle != null || DrivingSeat != null || !IsAlive()) return false;
        Vehicle? nearest = null;
        var best = Vehicle.BoardingReach;
        foreach (var vehicle in World.FindObjectsOfType<Vehicle>())
        {
            var distance = Vector3.Distance(vehicle.Transform.Position, Transform.Position);
            if (!vehicle.IsAlive || distance > best) continue;
            nearest = vehicle;
            best = distance;
        }
        if (nearest == null) return false;
        if (DecidesHere) Board(nearest, checkReach: true, nameof(GetInNearestVehicle));
        else CallCmdRequstToGetCar(nearest.NetId);
        return true;
    }

    [Command]
    internal void CmdRequstToGetCar(uint carid)
    {
        var vehicle = Server?.FindIdentity(carid)?.GetComponent<Vehicle>();
        if (vehicle == null)
        {
            Log.Warning($"{nameof(CmdRequstToGetCar)} from '{Name}' refused: no vehicle {carid}");
            return;
        }
        Board(vehicle, checkReach: true, nameof(CmdRequstToGetCar));
    }

    /// <summary>(Server) seats the character in the vehicle's first free seat and tells every peer; a full vehicle seats nobody.</summary>
    private void Board(Vehicle vehicle, bool checkReach, string request)
    {
        string? refusal = null;
        if (!IsAlive()) refusal = "the character is dead";
        else if (CurrentVehicle != null || DrivingSeat != null) refusal = "the character is already seated";
        else if (!vehicle.IsAlive) refusal = "the vehicle is wrecked";
        else if (checkReach && Vector3.Distance(vehicle.Transform.Position, Transform.Position) > Vehicle.BoardingReach) refusal = "the vehicle is out of reach";
        if (refusal is not null)
        {
            Log.Warning($"{request} from '{Name}' refused: {refusal}");
            return;
        }
        var seat = vehicle.FindOpenSeatID();
        vehicle.GetInTheVehicle(this, seat);
        if (IsNetworked) CallRpcCarCallback(vehicle.NetId, NetId, seat);
    }

    [ClientRpc]
    internal void RpcCarCallback(uint carid, uint driverid, int seatid)
    {
        if (seatid == SeatsText.Free) return;
        var vehicle = ResolveIdentity(carid)?.GetComponent<Vehicle>();
        if (vehicle != null) vehicle.GetInTheVehicle(this, seatid);
    }

    // ---- getting out ----

    /// <summary>Asks to leave the vehicle the character sits in (nothing when it sits nowhere).</summary>
    public void OutVehicle()
    {
        if (CurrentVehicle == null && DrivingSeat == null) return;
        CallCmdOutVehicle();
    }

    [Command]
    internal void CmdOutVehicle()
    {
        // The vehicle the character is parented into (a level may keep its cars under a group object).
        if (GameObject.Parent?.GetComponentInParent<Vehicle>() is not { } vehicle || vehicle.SeatOf(this) is null)
        {
            Log.Warning($"{nameof(CmdOutVehicle)} from '{Name}' refused: the character sits in no vehicle");
            return;
        }
        LeaveVehicle(vehicle);
    }

    /// <summary>(Server) frees the seat, tells every peer, and hands the parachute need on ("OnOutOfVehicle").</summary>
    internal void LeaveVehicle(Vehicle vehicle)
    {
        vehicle.GetOutTheVehicle(this);
        CallRpcOutVehicle();
        SendMessageUpwards("OnOutOfVehicle", NeedParachute);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcOutVehicle() => NoVehicle();

    /// <summary>
    /// The character steps out beside its seat (a vehicle that needs a parachute lets it go
    /// where the seat was): unparented and upright, its capsule back on, looking the way it
    /// sat; a camera the seat forced goes back to first person.
    /// </summary>
    public void NoVehicle()
    {
        var seat = DrivingSeat;
        if (GameObject.Parent is not null) GameObject.SetParent(null);
        if (seat is { VehicleRoot: { NeedParachute: false } vehicle }) Transform.Position = vehicle.ExitPoint(seat, GameObject);
        var yaw = Transform.EulerAngles.Y;
        Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        if (character != null && character.IsAlive && character.controller != null) character.controller.Enabled = true;
        if (seat != null)
        {
            if (seat.ForceView != PlayerViewType.None && GetComponent<PlayerView>() is { } view) view.View = PlayerViewType.FirstVeiw;
            if (GetComponent<FPSController>() is { } fps) fps.LookAlong(yaw);
        }
        DrivingSeat = null;
        CurrentVehicle = null;
    }
}
