using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Physics;

namespace Korrin.Game.Items;

using Korrin.Game.Core;

/// <summary>
/// The supply crate of a battle's airplane: it falls under its parachute (an upward force
/// each frame while the parachute is open, on the server), the parachute goes at its first
/// collision, and the first time a player comes within <see cref="DistanceUnpack"/> the server
/// opens it once: <see cref="ItemNum"/> piles around it. The crate stays where it landed.
/// </summary>
public partial class AirDrop : NetworkBehaviour
{
    /// <summary>The name of the parachute child taken when <see cref="Parachute"/> is not set.</summary>
    public const string ParachuteChild = "Parachute";

    public GameObject? Parachute;

    /// <summary>What the crate may contain; when empty, the whole item database.</summary>
    public TemplateRef?[] Item = [];

    public int ItemNum = 3;
    public Vector3 Offset = LootRules.DefaultOffset;
    public bool unpackaged;
    public string PlayerTag = "Player";
    public float DistanceUnpack = 3;
    public Rigidbody? rig;
    public float FloatForce = 10;

    /// <summary>Piles are laid around the crate at this distance, so they lie beside it and not under it.</summary>
    public float SpreadRadius = 1.5f;

    /// <summary>Shown while a player looks at the crate.</summary>
    public string CrateName = "Supply crate";

    protected override void OnEnable()
    {
        rig ??= GetComponent<Rigidbody>();
        Parachute ??= GameObject.FindChild(ParachuteChild);
        InWorld(World).Add(this);
    }

    protected override void OnDisable() => InWorld(World).Remove(this);

    /// <summary>The crates falling or lying in a world, oldest first: the map shows the newest without searching the scene.</summary>
    public static List<AirDrop> InWorld(World world)
    {
        if (world.GetService<SupplyCrates>() is not { } crates) world.SetService(crates = new SupplyCrates());
        return crates.Live;
    }

    /// <summary>The newest crate of a world, or null.</summary>
    public static AirDrop? Newest(World world) => InWorld(world) is { Count: > 0 } live ? live[^1] : null;

    private sealed class SupplyCrates
    {
        public readonly List<AirDrop> Live = [];
    }

    /// <summary>Receiver of "OnCollisionEnter", on every peer: the crate is down, the parachute goes.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (Parachute != null) Parachute.SetActive(false);
    }

    private bool _settingsValid = true;

    protected override void Start() =>
        _settingsValid = LootRules.CheckLoot(GameObject, nameof(AirDrop), 1, Item, itemsRequired: false, footprint: false) is null;

    protected override void Update()
    {
        if (!DecidesHere || !_settingsValid) return;
        if (Parachute is { IsDestroyed: false, ActiveSelf: true } && rig != null) rig.AddForce(Vector3.UnitY * FloatForce);
        if (unpackaged || !LootRules.TaggedWithin(World, PlayerTag, Transform.Position, DistanceUnpack)) return;
        unpackaged = true;
        Spawn();
    }

    /// <summary>
    /// (Server) <see cref="ItemNum"/> piles at points of the crate's footprint, each moved out
    /// to its own side of the crate and put on the ground looked for from above the crate's
    /// top; the piles are not tracked.
    /// </summary>
    public void Spawn()
    {
        if (!DecidesHere) return;
        var server = LootRules.ServerFor(this);
        for (var i = 0; i < ItemNum; i++)
        {
            var angle = MathF.Tau * i / Math.Max(1, ItemNum);
            var aside = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * SpreadRadius;
            var point = DetectGround(LootRules.FootprintPoint(World.Random, Transform) + aside + Vector3.UnitY * 2);
            var source = LootRules.Source(World, Item);
            if (source.Length == 0) return;
            if (source[World.Random.Range(0, source.Length)] is { } entry)
                LootRules.SpawnPile(World, server, entry, entry.NumTag, entry.Quantity, point);
        }
    }

    public Vector3 DetectGround(Vector3 position) => LootRules.GroundPoint(World, position, Offset);

    public void GetInfo() => KorrinHub.Of(World).Hud?.ShowInfo(CrateName, Transform.Position);
}
