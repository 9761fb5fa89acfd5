using System.Numerics;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// The engine is left-handed (+X right, +Y up, +Z forward); the drawing library is
/// right-handed. Negating Z on the way in keeps +X on the right of a camera looking along
/// +Z. Matrices are mirrored on both sides, which keeps their handedness (and the winding
/// of faces), and transposed into the library's column layout.
/// </summary>
internal static class Mirror
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>An engine object-to-world matrix (row-vector layout) as a library model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);
}
