using Korrin.Engine.Physics;

namespace Korrin.Game.Characters;

/// <summary>
/// On a dead body: once the body has come to rest (after <see cref="DisableDelay"/> seconds),
/// its bodies become kinematic and its colliders go, so a pile of bodies costs no physics.
/// </summary>
public class RagdollReplace : Component
{
    /// <summary>The speed under which the body counts as at rest.</summary>
    public const float RestSpeed = 0.01f;

    public float DisableDelay = 5;

    /// <summary>The node whose rest is waited for: the first descendant with a rigid body.</summary>
    public GameObject? RootRagdoll;

    public float timeTemp;

    protected override void Awake()
    {
        timeTemp = Time.Time;
        RootRagdoll ??= FirstWithBody(GameObject);
    }

    private static GameObject? FirstWithBody(GameObject node)
    {
        foreach (var child in node.Children)
        {
            if (child.GetComponent<Rigidbody>() is not null) return child;
            var found = FirstWithBody(child);
            if (found is not null) return found;
        }
        return null;
    }

    protected override void Update()
    {
        if (Time.Time < timeTemp + DisableDelay) return;
        if (RootRagdoll != null && RootRagdoll.GetComponent<Rigidbody>() is { } root && root.Velocity.Length() > RestSpeed) return;
        foreach (var body in GetComponentsInChildren<Rigidbody>(includeInactive: true)) body.IsKinematic = true;
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true)) Destroy(collider);
        Destroy(this);
    }
}
