using Korrin.Engine.Navigation;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Ai;

/// <summary>
/// Keeps a navigation agent near an owner object: it jumps to the owner when it falls
/// <see cref="DistanceLimit"/> behind, and goes when the owner is gone or shrunk to nothing.
/// </summary>
public class NavAgent : Component
{
    private static readonly Vector3 s_vanished = new(0.000001f);

    public GameObject? Owner;
    public float DistanceLimit = 1;
    public NavigationAgent? navMeshAgent;
    public bool Show;

    protected override void Awake()
    {
        navMeshAgent = GetComponent<NavigationAgent>();
        if (navMeshAgent != null) navMeshAgent.AvoidancePriority = World.Random.Range(0, 100);
        if (GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = Show;
    }

    protected override void Update()
    {
        if (Owner == null || Vector3.DistanceSquared(Owner.Transform.LocalScale, s_vanished) < 1e-10f)
        {
            Destroy(GameObject);
            return;
        }
        if (Vector3.Distance(Transform.Position, Owner.Transform.Position) >= DistanceLimit) Transform.Position = Owner.Transform.Position;
    }

    public void SetTarget(Vector3 pos) => navMeshAgent?.SetDestination(pos);
}
