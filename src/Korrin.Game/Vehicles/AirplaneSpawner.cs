namespace Korrin.Game.Vehicles;

/// <summary>
/// Where battle airplanes start: a random point on the circle around this object, of radius
/// its x scale, raised by <see cref="Offset"/>. The round manager spawns the airplane there and
/// turns it toward the round's target; <see cref="StartOnItsOwn"/> does it without one.
/// </summary>
public class AirplaneSpawner : Component
{
    public Vector3 Offset = Vector3.UnitY;

    /// <summary>An airplane launched by the spawner itself when the level starts on a server (levels without a round manager).</summary>
    public TemplateRef? StartOnItsOwn;

    /// <summary>Seconds after the level starts before <see cref="StartOnItsOwn"/> takes off.</summary>
    public float StartDelay = 10;

    /// <summary>Templates the flights spawn over the network (the airplane, its crate), made spawnable on every peer.</summary>
    public TemplateRef[] SpawnTemplates = [];

    /// <summary>Where the airplane heads: this object's position at the airplane's height.</summary>
    public Vector3 PassingTo => Transform.Position;

    private float _startAt = -1;

    public Vector3 SpawnPoint()
    {
        var c = RandomOnUnitCircle2(Transform.LocalScale.X);
        return Transform.Position + new Vector3(c.X, 0, c.Y) + Offset;
    }

    /// <summary>A random direction times <paramref name="radius"/>: a point on the circle, never inside it.</summary>
    public Vector2 RandomOnUnitCircle2(float radius)
    {
        var angle = World.Random.Range(0f, MathF.PI * 2);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    protected override void Start()
    {
        _startAt = Time.Time + StartDelay;
        if (KorrinHub.Of(World).GameNetwork is not { } network) return;
        foreach (var template in SpawnTemplates)
            if (template is not null) network.AddSpawnableTemplate(template.Name);
    }

    protected override void Update()
    {
        if (StartOnItsOwn is null || _startAt < 0 || Time.Time < _startAt) return;
        _startAt = -1;
        var network = KorrinHub.Of(World).GameNetwork;
        if (network is not { IsHosting: true }) return;
        var plane = Launch(network, StartOnItsOwn, PassingTo);
        if (plane == null) return;
        foreach (var player in World.FindGameObjectsWithTag("Player"))
            if (player.GetComponent<CharacterDriver>() is { } driver) driver.PickupCarCallback(plane);
    }

    /// <summary>(Server) spawns an airplane at a start point, heading for <paramref name="passingTo"/> at its own height.</summary>
    public Airplane? Launch(GameNetwork network, TemplateRef template, Vector3 passingTo, bool dropSupply = false)
    {
        var obj = network.RequestSpawnObject(template, SpawnPoint(), Quaternion.Identity);
        if (obj?.GetComponent<Airplane>() is not { } plane) return null;
        var height = obj.Transform.Position.Y;
        obj.Transform.LookAt(passingTo with { Y = height });
        plane.DropSupply = dropSupply;
        plane.SetDrop(passingTo);
        return plane;
    }
}
