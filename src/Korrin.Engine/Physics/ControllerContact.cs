using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Physics;

/// <summary>One contact of a character capsule during <see cref="CharacterController.Move"/>; argument of "OnControllerContact".</summary>
public sealed record ControllerContact(CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
