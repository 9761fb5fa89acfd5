namespace Korrin.Engine.Rendering;

/// <summary>
/// An off-screen picture a camera draws into (a minimap, a mirror), shown on screen by a
/// raw image. Only its size lives here; the desktop keeps the pixels.
/// </summary>
public sealed class RenderTexture
{
    public int Width = 256;
    public int Height = 256;

    /// <summary>Sizes are kept within 16..4096 pixels.</summary>
    public int ClampedWidth => Math.Clamp(Width, 16, 4096);
    public int ClampedHeight => Math.Clamp(Height, 16, 4096);
}
