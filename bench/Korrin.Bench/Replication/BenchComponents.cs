using System.Numerics;
using Korrin.Engine.Networking.Replication;

namespace Korrin.Bench.Replication;

/// <summary>Ten replicated numeric variables, the size of a typical game component.</summary>
public partial class TenVars : NetworkBehaviour
{
    [SyncVar] int hp = 100;
    [SyncVar] int ammo = 30;
    [SyncVar] byte team;
    [SyncVar] float stamina = 1;
    [SyncVar] float heading;
    [SyncVar] Vector3 velocity;
    [SyncVar] bool crouched;
    [SyncVar] uint score;
    [SyncVar] short state;
    [SyncVar] long lastSeen;

    /// <summary>Changes two variables, as a game tick typically does.</summary>
    public void Tick(int n)
    {
        Hp = n & 127;
        Heading = n * 0.25f;
    }

    public void ChangeAll(int n)
    {
        Hp = n & 127;
        Ammo = n & 31;
        Team = (byte)(n & 3);
        Stamina = (n & 7) * 0.125f;
        Heading = n * 0.25f;
        Velocity = new Vector3(n, 0, -n);
        Crouched = (n & 1) == 1;
        Score = (uint)n;
        State = (short)(n & 15);
        LastSeen = n * 1000L;
    }
}
