using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Vehicles;

/// <summary>
/// The airplane of a battle start: a vehicle that flies straight along its forward axis, drops
/// one supply crate near <see cref="dropPos"/> when asked to, throws every occupant out at
/// <see cref="EjectDistance"/> and is removed at <see cref="FlyDistance"/>. Every peer moves it;
/// the published pose keeps the clients close to the server, which decides drop, ejection and removal.
/// </summary>
public partial class Airplane : Vehicle
{
    /// <summary>Horizontal distance to the drop point at which the crate falls, units.</summary>
    public const float DropRange = 20;

    public float FlyDistance = 1000;
    public float EjectDistance = 500;

    /// <summary>Units per second along the forward axis.</summary>
    public float Speed = 20;

    public bool DropSupply;
    public TemplateRef? DropObject;

    public Vector3 initialPos;

    /// <summary>Drop point, with y = 0.</summary>
    public Vector3 dropPos;

    public bool dropped;
    public bool ejected;

    protected override void Start()
    {
        base.Start();
        initialPos = Transform.Position;
    }

    public void SetDrop(Vector3 position) => dropPos = new Vector3(position.X, 0, position.Z);

    protected override void Update()
    {
        UpdateFunction();
        Transform.Position += Transform.Forward * Speed * Time.DeltaTime;
        if (!DecidesHere) return;
        var flat = Transform.Position with { Y = 0 };
        if (DropSupply && Vector3.Distance(flat, dropPos) <= DropRange) CallCmdDrop();
        var flown = Vector3.Distance(initialPos, Transform.Position);
        if (flown >= EjectDistance && !ejected)
        {
            EjectAllSeat();
            ejected = true;
        }
        if (flown >= FlyDistance) CallCmdRemove();
    }

    [Command]
    internal void CmdDrop()
    {
        if (dropped) return;
        dropped = true;
        if (DropObject is null) return;
        VehicleSpawn.OnAllPeers(this, DropObject, Transform.Position, Quaternion.Identity);
    }

    [Command]
    internal void CmdRemove() => CallRpcRemove();

    /// <summary>Everybody still aboard gets out first, then the airplane goes on every peer.</summary>
    [ClientRpc(AlsoOnServer = true)]
    internal void RpcRemove()
    {
        UnseatAll();
        if (IsServer) Server?.Destroy(GameObject);
        else if (DecidesHere) Destroy(GameObject);
    }
}
