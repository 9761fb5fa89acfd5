using Korrin.Engine.Audio;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Characters;

using Korrin.Game.Core;

/// <summary>
/// Hit points, team and player identity of anything that can be hurt and can die: characters,
/// vehicles, treasure boxes. Every peer may call the damage operations (hits are simulated
/// everywhere, for effects), but only the server changes <see cref="HP"/>; the clients follow
/// through replication and react in <see cref="OnHPChanged"/>: at 0 the object is hidden and a
/// dead body replaces it, at full hit points it shows again.
/// <para>
/// Replicated, in this order: <c>HP</c> (bit 1), <c>Team</c> (2), <c>NetID</c> (4),
/// <c>UserID</c> (8), <c>UserName</c> (16), <c>LastHitByID</c> (32).
/// </para>
/// </summary>
public partial class DamageManager : NetworkBehaviour
{
    /// <summary>The only kind of death ever announced.</summary>
    public const string KillType = "Kill";

    /// <summary>Seconds a dead object lasts when it is destroyed on death.</summary>
    public const float DestroyDelay = 5;

    /// <summary>Dead-body lifetime when <see cref="dieByLifeTime"/> is set.</summary>
    public const float ShortBodyLifeTime = 3;

    /// <summary>False while the object is dead and hidden.</summary>
    public new bool IsAlive = true;

    [SyncVar(hook = nameof(OnHPChanged))] private byte _HP = 100;

    /// <summary>Hit points after a respawn; <see cref="HP"/> never stays above it.</summary>
    public byte HPmax = 100;

    /// <summary>The dead body created at death.</summary>
    public TemplateRef? DeadReplacement;

    public float DeadReplaceLifeTime = 180;

    /// <summary>Destroy the whole object a few seconds after death (player characters keep theirs).</summary>
    public bool DestroyOnDead = true;

    /// <summary>Clip names; one is played at random on every hit.</summary>
    public string[] SoundPain = [];

    /// <summary>Plays <see cref="SoundPain"/>; taken from this object when first enabled.</summary>
    public AudioSource? Audiosource;

    /// <summary>The dead body lives <see cref="ShortBodyLifeTime"/> seconds instead of <see cref="DeadReplaceLifeTime"/>.</summary>
    public bool dieByLifeTime;

    /// <summary>The spectator camera follows this object's dead body.</summary>
    public bool spectreThis;

    [SyncVar] private byte _Team;
    [SyncVar] private int _NetID = DamagePackage.NoPlayer;
    [SyncVar] private string _UserID = "";
    [SyncVar] private string _UserName = "";
    [SyncVar] private int _LastHitByID = DamagePackage.NoPlayer;

    /// <summary>Direction of the latest hit; pushes the dead body.</summary>
    public Vector3 directionHit;

    /// <summary>Hit points before the latest change.</summary>
    public byte lastHP;

    /// <summary>The dead body of the current death has been created.</summary>
    public bool alreadyDead;

    /// <summary>The program is ending: no dead bodies, no clean-up.</summary>
    public bool isQuitting;

    /// <summary>The pain clip chosen by the latest hit (played when the object has a sound emitter).</summary>
    public string LastPainSound { get; private set; } = "";

    /// <summary>The dead body of the latest death on this peer, while it exists.</summary>
    public GameObject? DeadBody { get; private set; }

    // Set only while this object's own damage rule announces a death.
    private bool _announcingDeath;

    private ApplicationQuit? _quit;

    protected KorrinHub Hub => KorrinHub.Of(World);

    protected override void OnEnable()
    {
        if (_quit is not null) return;
        Audiosource ??= GetComponent<AudioSource>();
        _quit = ApplicationQuit.Of(World);
        _quit.Requested += OnApplicationQuit;
    }

    protected override void Update()
    {
        if (_HP > HPmax) HP = HPmax;
    }

    protected override void OnDestroy()
    {
        if (_quit is not null) _quit.Requested -= OnApplicationQuit;
        if (!isQuitting) OnDestroyed();
    }

    private void OnApplicationQuit() => isQuitting = true;

    /// <summary>A late joiner receives a dead object: it stays hidden, without a dead body.</summary>
    public override void OnStartClient()
    {
        if (!DecidesHere && _HP == 0) SetEnable(false);
    }

    // ---- damage ----

    /// <summary>The entry point of every hit, on any peer; only the server's call changes hit points.</summary>
    public void ApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        directionHit = direction;
        DoApplyDamage(damage, direction, attackerID, team);
        PlayPainSound();
    }

    /// <summary>Receiver of the named message "DirectDamage".</summary>
    public void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    /// <summary>The server's damage rule.</summary>
    protected void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (!DecidesHere) return;
        if (Hub.GameManager is { IsBattleStart: false }) return;
        // A dead object takes no hit at all: the killer stays the one recorded.
        if (_HP == 0) return;
        directionHit = direction;
        lastHP = _HP;
        LastHitByID = attackerID;
        if (team != 0 && team == Team) return;
        if (_HP > damage)
        {
            SetHP((byte)(_HP - damage));
            return;
        }
        SetHP(0);
        // Outside a network game there is nobody to broadcast to: announce here.
        if (!IsNetworked)
        {
            RpcODead(LastHitByID, NetID, KillType);
            return;
        }
        _announcingDeath = true;
        try { CallCmdOnDead(LastHitByID, NetID, KillType); }
        finally { _announcingDeath = false; }
    }

    /// <summary>
    /// (Server) heals the living object by <paramref name="num"/>, never above <see cref="HPmax"/>.
    /// A dead object is not healed: hit points above 0 would leave it hidden yet able to die again.
    /// </summary>
    public void Heal(byte num)
    {
        if (!DecidesHere || !IsAlive || _HP == 0) return;
        SetHP((byte)Math.Min(_HP + num, HPmax));
    }

    /// <summary>
    /// Sets the hit points. The change handler runs on clients (a host's own included) when the
    /// value arrives; outside a network game and on a dedicated server, which has no client, it
    /// runs here, so the deciding peer too knows who is alive.
    /// </summary>
    protected void SetHP(byte value)
    {
        var old = _HP;
        HP = value;
        if ((!IsNetworked || !IsClient) && old != value) OnHPChanged(old, value);
    }

    private void PlayPainSound()
    {
        if (Audiosource == null || SoundPain.Length == 0) return;
        LastPainSound = SoundPain[World.Random.Range(0, SoundPain.Length)];
        Audiosource.PlayOneShot(LastPainSound);
    }

    // ---- hit points on every peer ----

    /// <summary>Runs on every client when <see cref="HP"/> changes, and on a host's server side.</summary>
    protected void OnHPChanged(byte oldHp, byte hp)
    {
        if (hp == 0) SetEnable(false);
        else if (hp >= HPmax && !IsAlive) SetEnable(true);
        // Decided by the hit points before this very change, so a one-shot kill from full
        // health still leaves a body.
        lastHP = oldHp;
        if (!IsAlive && lastHP != 0 && !alreadyDead)
        {
            SpawnDeadBody();
            alreadyDead = true;
        }
    }

    // ---- virtual hooks ----

    /// <summary>Shows or hides the object: its children, and the renderers still active under it, are switched on or off.</summary>
    public virtual void SetEnable(bool enable)
    {
        IsAlive = enable;
        foreach (var child in GameObject.Children.ToArray()) child.SetActive(enable);
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>()) renderer.Enabled = enable;
    }

    /// <summary>Death bookkeeping (scores).</summary>
    public virtual void OnKilled(int killer, int me, string killtype) { }

    /// <summary>Death consequences (drops).</summary>
    public virtual void OnThisThingDead() { }

    public virtual void OnRespawn() => alreadyDead = false;

    public virtual void OnDestroyed() { }

    // ---- death ----

    /// <summary>Announces a death to every peer. Only this object's own damage rule on the server issues it.</summary>
    [Command]
    internal void CmdOnDead(int killer, int me, string? killtype)
    {
        if (!_announcingDeath)
        {
            Log.Warning($"{nameof(CmdOnDead)} on '{Name}' refused: a death is decided by the server's damage only");
            return;
        }
        CallRpcODead(killer, me, killtype ?? KillType);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcODead(int killer, int me, string? killtype)
    {
        OnThisThingDead();
        OnKilled(killer, me, killtype ?? KillType);
        Hub.Hud?.OnDeath(this, killer);
        if (!DestroyOnDead) return;
        if (IsServer) Invoke(() => Server?.Destroy(GameObject), DestroyDelay);
        else if (DecidesHere) Destroy(GameObject, DestroyDelay);
    }

    // ---- respawn ----

    /// <summary>Asks the server to bring the object back with this team at a spawn point.</summary>
    public void ReSpawn(byte team, int spawner) => CallCmdRespawn(team, spawner);

    public void ReSpawn(int spawner) => ReSpawn(Team, spawner);

    [Command]
    internal void CmdRespawn(byte team, int spawner)
    {
        if (_HP != 0)
        {
            Log.Warning($"{nameof(CmdRespawn)} on '{Name}' refused: it is not dead");
            return;
        }
        if (Hub.NetworkGameplay is { IsBattleLevel: true, IsBattleStart: true })
        {
            Log.Warning($"{nameof(CmdRespawn)} on '{Name}' refused: a death in a battle is final");
            return;
        }
        SetHP(HPmax);
        Team = team;
        CallRpcRespawn(team, spawner);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcRespawn(byte team, int spawner)
    {
        var old = _HP;
        HP = HPmax;
        Team = team;
        // A pure client revives here; the server's own update then brings the same value.
        if (!IsServer && old != _HP) OnHPChanged(old, _HP);
        if (IsLocalPlayer)
        {
            // The owner moves its own character: it is the peer that simulates it.
            if (Korrin.playerManager is { } players) Transform.Position = players.FindASpawnPoint(spawner, GameObject);
            Log.Info("RPC respawn");
        }
        OnRespawn();
        SendMessage("Respawn");
    }

    // ---- dead body ----

    public void SpawnDeadBody()
    {
        if (isQuitting || DeadReplacement is null) return;
        var body = World.Instantiate(DeadReplacement.Name, Transform.Position, Quaternion.Identity);
        if (body is null) return;
        DeadBody = body;
        if (spectreThis) LookAfterDead(body);
        CopyTransformsRecurse(Transform, body);
        if (dieByLifeTime) DeadReplaceLifeTime = ShortBodyLifeTime;
        Destroy(body, DeadReplaceLifeTime);
    }

    /// <summary>Makes the scene's spectator camera follow the body.</summary>
    public void LookAfterDead(GameObject body) => World.FindObjectOfType<SpectreCamera>()?.LookingAtObject(body);

    /// <summary>The body takes the pose of the living object, node by node by name, and is pushed along the hit.</summary>
    public void CopyTransformsRecurse(Transform source, GameObject destination)
    {
        destination.Transform.Position = source.Position;
        destination.Transform.Rotation = source.Rotation;
        if (destination.GetComponent<Rigidbody>() is { } body) body.AddForce(directionHit * 5, ForceMode.VelocityChange);
        foreach (var child in destination.Children)
        {
            var match = source.GameObject.FindChild(child.Name);
            if (match is not null && match.Parent == source.GameObject) CopyTransformsRecurse(match.Transform, child);
        }
    }
}
