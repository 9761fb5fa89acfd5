using System.Numerics;

namespace Korrin.Engine.Physics;

/// <summary>Where a wheel touches the ground.</summary>
public readonly record struct WheelContact(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir, float Force, float ForwardSlip, float SidewaysSlip);
