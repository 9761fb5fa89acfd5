using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// Walks its object round a circle on the terrain, facing where it goes, so test scenes
/// show moving people (and their poses). Optionally puts a rifle in a built model's hand.
/// </summary>
public sealed class CircleWalker : Component
{
    public float Radius = 4f;
    public float Speed = 2.5f;
    public bool CarryRifle;

    private Vector3 _centre;
    private float _angle;
    private TerrainMesh? _terrain;

    protected internal override void Start()
    {
        _centre = Transform.Position - new Vector3(Radius, 0, 0);
        _terrain = World.FindObjectOfType<TerrainMesh>();
        var hand = GameObject.FindDescendant("RightHand");
        if (CarryRifle && hand is not null)
        {
            var gun = World.CreateObject("Rifle");
            gun.SetParent(hand, worldPositionStays: false);
            gun.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            ModelBuilder.Rifle(gun, new Vector4(0.25f, 0.25f, 0.27f, 1));
        }
    }

    protected internal override void Update()
    {
        _angle += Speed / MathF.Max(0.1f, Radius) * Time.DeltaTime;
        var p = _centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * Radius;
        if (_terrain is not null) p.Y = _terrain.HeightAtWorld(p);
        var heading = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle));
        Transform.SetPositionAndRotation(p, MathUtil.LookRotation(heading, Vector3.UnitY));
    }
}

/// <summary>Puts its object on the scene's terrain when it starts (scenery placed by x and z only).</summary>
public sealed class TerrainSnap : Component
{
    public float Lift;

    protected internal override void Start()
    {
        var terrain = World.FindObjectOfType<TerrainMesh>();
        if (terrain is null) return;
        var p = Transform.Position;
        p.Y = terrain.HeightAtWorld(p) + Lift;
        Transform.Position = p;
    }
}
