using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korrin.Engine.Physics;

/// <summary>
/// One body of the physics library and what it stands for: a rigid body with its colliders,
/// or a single collider that has a body of its own (static shapes, meshes, character capsules).
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(JRigidBody body, Rigidbody? rigidbody, Collider? single)
    {
        Body = body;
        Rigidbody = rigidbody;
        Single = single;
        body.Tag = this;
    }

    public JRigidBody Body { get; }

    /// <summary>The rigid body component, or null for a collider with its own static or controller body.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The collider of an own-body link.</summary>
    public Collider? Single { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Radius of a sphere about the body's position that holds all its shapes.</summary>
    public float BoundRadius;

    public void UpdateBoundRadius()
    {
        var r = 0f;
        var identity = Jitter2.LinearMath.JQuaternion.Identity;
        var zero = Jitter2.LinearMath.JVector.Zero;
        foreach (var c in Colliders)
            foreach (var s in c.Shapes)
            {
                s.CalculateBoundingBox(in identity, in zero, out var box);
                r = MathF.Max(r, MathF.Max(PhysicsMath.ToNumerics(box.Min).Length(), PhysicsMath.ToNumerics(box.Max).Length()));
            }
        BoundRadius = r;
    }

    /// <summary>True for bodies that move by themselves (rigid bodies and character capsules).</summary>
    public bool IsMover => Rigidbody is not null || Single is CharacterController;

    // Whether any object of this body has a receiver for contact messages, worked out once per step.
    public long WantsContactsStep = -1;
    public bool WantsContacts;

    // Pose and scale last given to the library, to notice transform changes.
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.Identity;
    public Vector3 SyncedScale = Vector3.One;
    public (Vector3 Position, Quaternion Rotation, Vector3 Scale) SyncedLocal = (new Vector3(float.NaN), Quaternion.Identity, Vector3.One);
}
