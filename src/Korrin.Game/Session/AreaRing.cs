using Korrin.Engine.Rendering;

namespace Korrin.Game.Session;

/// <summary>
/// A circle marker of the battle in the world: a ring of thin wall panels of diameter 1 around
/// the object, which the round manager scales to the circle's diameter (x, z) and its height (y).
/// The panels are built once, when the marker is created.
/// </summary>
public sealed class AreaRing : Component
{
    public int Segments = 64;

    /// <summary>Thickness of a panel as a share of the diameter.</summary>
    public float Thickness = 0.004f;

    public Vector4 Color = new(0.3f, 0.6f, 1f, 0.35f);

    protected override void Awake()
    {
        var n = Math.Max(8, Segments);
        var width = MathF.PI / n * 1.04f;
        for (var i = 0; i < n; i++)
        {
            var angle = i * MathF.Tau / n;
            var panel = World.CreateObject(Name + " panel");
            panel.SetParent(GameObject, worldPositionStays: false);
            panel.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * 0.5f, 0.25f, MathF.Cos(angle) * 0.5f);
            panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            var mesh = panel.AddComponent<MeshRenderer>();
            mesh.Shape = MeshShape.Box;
            mesh.Size = new Vector3(width, 1, Thickness);
            mesh.Color = Color;
            mesh.Unlit = true;
        }
    }
}
