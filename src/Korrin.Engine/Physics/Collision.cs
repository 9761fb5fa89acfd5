using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>The argument of "OnCollisionEnter", "OnCollisionStay" and "OnCollisionExit".</summary>
/// <param name="Collider">The other collider.</param>
/// <param name="Point">A contact point in world space (the last known one on exit).</param>
/// <param name="Normal">Contact normal pointing from the other collider toward the receiver.</param>
/// <param name="RelativeVelocity">Velocity of the other side relative to the receiver at the contact.</param>
public sealed record Collision(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
