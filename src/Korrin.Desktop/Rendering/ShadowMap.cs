using System.Numerics;
using Korrin.Engine.Diagnostics;
using Raylib_cs;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a square depth texture drawn from the sun with an orthographic view
/// over a square of the world around a centre point (one cascade). The square's centre is
/// snapped to whole texels of the map, so the shadows' edges stay still while the camera moves.
/// All positions here are in the drawing library's space.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private uint _framebuffer, _depth;
    private readonly Shader _depthInstanced, _depth1;
    private Material _instancedMaterial, _singleMaterial;

    public ShadowMap()
    {
        _depthInstanced = Raylib.LoadShaderFromMemory(Shaders.DepthInstancedVertex, Shaders.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthInstanced, "instanceTransform");
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _depthInstanced;
        _depth1 = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _singleMaterial = Raylib.LoadMaterialDefault();
        _singleMaterial.Shader = _depth1;
    }

    /// <summary>Texels along one side; 0 before the first use.</summary>
    public int Size { get; private set; }

    /// <summary>Whether the map could be made (the driver may refuse a depth-only target).</summary>
    public bool Ready => _framebuffer != 0;

    /// <summary>Set while this frame's map is drawn and valid for the lit shader.</summary>
    public bool Active { get; set; }

    public Material InstancedMaterial => _instancedMaterial;

    public Material SingleMaterial => _singleMaterial;

    public Texture2D DepthTexture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>World to the map's clip space, for the lit shader.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Makes (or remakes) the depth target at that size.</summary>
    public void EnsureSize(int size)
    {
        if (size == Size && (Ready || size == 0)) return;
        Release();
        Size = size;
        if (size <= 0) return;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_framebuffer))
        {
            Log.Shared.Warning("shadows are off: the driver refused a depth-only drawing target");
            Release();
            Size = size; // do not try again every frame
        }
    }

    /// <summary>
    /// Starts drawing depth from the sun over a square of half side <paramref name="range"/>
    /// around <paramref name="centre"/>; returns the square, for choosing what casts shadows.
    /// </summary>
    public ShadowView Begin(Vector3 centre, Vector3 sunDirection, float range)
    {
        var up = MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(sunDirection, up));
        var lightUp = Vector3.Cross(right, sunDirection);
        // Snap the centre to whole texels across the light's view.
        var texel = 2 * range / Size;
        var x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        var y = MathF.Round(Vector3.Dot(centre, lightUp) / texel) * texel;
        var along = Vector3.Dot(centre, sunDirection);
        centre = right * x + lightUp * y + sunDirection * along;
        var depth = range * 3;
        var eye = centre - sunDirection * depth;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(-range, range, -range, range, 0.5f, depth * 2));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, centre, lightUp));
        Rlgl.EnableDepthTest();
        // Back faces into the map: lit faces then sit in front of what they are compared with.
        Rlgl.SetCullFace(0);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        return new ShadowView(centre, right, lightUp, range);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.DisableDepthTest();
        Active = true;
    }

    private void Release()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer); // also frees the attached depth texture
        _framebuffer = 0;
        _depth = 0;
        Size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthInstanced);
        Raylib.UnloadShader(_depth1);
    }
}

/// <summary>The square of the world a shadow map covers, seen from the sun.</summary>
internal readonly record struct ShadowView(Vector3 Centre, Vector3 Right, Vector3 Up, float Range)
{
    /// <summary>Whether a sphere may cast a shadow inside the square.</summary>
    public bool Covers(Vector3 point, float radius)
    {
        var d = point - Centre;
        return MathF.Abs(Vector3.Dot(d, Right)) <= Range + radius && MathF.Abs(Vector3.Dot(d, Up)) <= Range + radius;
    }
}
