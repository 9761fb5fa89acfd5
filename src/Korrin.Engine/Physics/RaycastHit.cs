using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>One hit of a ray or sweep query.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
