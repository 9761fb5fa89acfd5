using System.Numerics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Raylib_cs;
using EngineCamera = Korrin.Engine.Rendering.Camera;
using RawImage = Korrin.Engine.Ui.RawImage;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// Draws the visual components of a world with the lit shader: every camera that draws
/// into a texture first, then the screen cameras by depth. Opaque objects of the same mesh
/// and pattern go out in one instanced call; terrain and see-through objects one by one,
/// see-through last. Meshes, patterns and render textures are made once and kept; a frame
/// allocates nothing per object.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private readonly Shader _instancedShader;
    private readonly Material[] _materials = new Material[4]; // one per surface pattern
    private readonly Material[] _instancedMaterials = new Material[4];
    private readonly Dictionary<(uint Vao, SurfacePattern Pattern), InstanceGroup> _groups = [];
    private readonly List<InstanceGroup> _groupList = [];
    private readonly List<MeshRenderer> _transparent = [];
    private readonly LightingLocations _instancedLocations;
    private readonly Mesh _box, _sphere, _cylinder, _plane;
    private readonly Dictionary<int, Mesh> _capsules = [];
    private readonly Dictionary<TerrainMesh, (Mesh Mesh, int Version)> _terrains = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = [];
    private readonly HashSet<RenderTexture> _targetsUsed = [];
    private readonly List<RenderTexture> _staleTargets = [];
    private readonly List<TerrainMesh> _staleTerrains = [];
    private int _framesSincePurge;
    private readonly int _locUnlit, _locUvScale;
    private readonly LightingLocations _locations;

    /// <summary>Instances of one mesh and pattern gathered for a camera, reused from frame to frame.</summary>
    private sealed class InstanceGroup(Mesh mesh, SurfacePattern pattern)
    {
        public readonly Mesh Mesh = mesh;
        public readonly SurfacePattern Pattern = pattern;
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;
        public MeshRenderer? First;
        public Matrix4x4 FirstWorld;
    }

    private readonly struct LightingLocations(Shader shader)
    {
        public readonly int LightDir = Raylib.GetShaderLocation(shader, "lightDir");
        public readonly int LightColor = Raylib.GetShaderLocation(shader, "lightColor");
        public readonly int Ambient = Raylib.GetShaderLocation(shader, "ambient");
        public readonly int ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        public readonly int FogColor = Raylib.GetShaderLocation(shader, "fogColor");
        public readonly int FogRange = Raylib.GetShaderLocation(shader, "fogRange");
        public readonly int FogOn = Raylib.GetShaderLocation(shader, "fogOn");
        public readonly int SpotCount = Raylib.GetShaderLocation(shader, "spotCount");
        public readonly int SpotPos = Raylib.GetShaderLocation(shader, "spotPos");
        public readonly int SpotDir = Raylib.GetShaderLocation(shader, "spotDir");
        public readonly int SpotColor = Raylib.GetShaderLocation(shader, "spotColor");
        public readonly int SpotShape = Raylib.GetShaderLocation(shader, "spotShape");
    }

    /// <summary>The spot lights of this camera's draw, in the shader's layout (mirrored space).</summary>
    private readonly Vector3[] _spotPos = new Vector3[Shaders.MaxSpots], _spotDir = new Vector3[Shaders.MaxSpots], _spotColor = new Vector3[Shaders.MaxSpots];
    private readonly Vector2[] _spotShape = new Vector2[Shaders.MaxSpots];
    private int _spotCount;

    public SceneRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _locations = new LightingLocations(_shader);
        _instancedShader = Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.Fragment);
        // The instance matrices are fed to the attribute at the model-matrix slot.
        _instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instancedShader, "instanceTransform");
        _instancedLocations = new LightingLocations(_instancedShader);
        _locUnlit = Raylib.GetShaderLocation(_shader, "unlit");
        _locUvScale = Raylib.GetShaderLocation(_shader, "uvScale");

        for (var i = 0; i < _materials.Length; i++)
        {
            _materials[i] = Raylib.LoadMaterialDefault();
            _materials[i].Shader = _shader;
            var texture = PatternTextures.Make((SurfacePattern)i);
            Raylib.SetMaterialTexture(ref _materials[i], MaterialMapIndex.Albedo, texture);
            _instancedMaterials[i] = Raylib.LoadMaterialDefault();
            _instancedMaterials[i].Shader = _instancedShader;
            Raylib.SetMaterialTexture(ref _instancedMaterials[i], MaterialMapIndex.Albedo, texture);
        }
        _box = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, 14, 18);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        _cylinder = MeshFactory.Cylinder();
    }

    public Texture2D PatternTexture(SurfacePattern p) => _materials[(int)p].Maps[(int)MaterialMapIndex.Albedo].Texture;

    /// <summary>The texture a camera drew into, for raw images; false until a camera has used it.</summary>
    public bool TryGetTarget(RenderTexture texture, out RenderTexture2D target) => _targets.TryGetValue(texture, out target);

    /// <summary>Draws every camera of the world. Call between BeginDrawing and the interface.</summary>
    public int DrawWorld(World world, Vector2 screen)
    {
        var registry = RenderRegistry.Of(world);
        registry.SortCameras();
        var sun = registry.Sun;
        var settings = registry.CurrentSettings;
        var lighting = settings is not null ? settings.Evaluate(sun) : RenderSettings.Default(sun);
        var drawn = 0;
        var screenCameras = 0;
        foreach (var camera in registry.Cameras)
        {
            if (camera.TargetTexture is { } tex)
            {
                var target = Target(tex);
                Raylib.BeginTextureMode(target);
                drawn += DrawCamera(registry, camera, lighting, new Vector2(target.Texture.Width, target.Texture.Height), fullClear: true);
                Raylib.EndTextureMode();
            }
            else
            {
                drawn += DrawCamera(registry, camera, lighting, screen, fullClear: screenCameras == 0);
                screenCameras++;
            }
        }
        if (screenCameras == 0) Raylib.ClearBackground(new Color(24, 28, 36, 255));
        if (++_framesSincePurge >= 120) Purge(world);
        return drawn;
    }

    /// <summary>Frees the GPU copies of textures no camera drew into lately and of terrains that were destroyed (after a scene change).</summary>
    private void Purge(World world)
    {
        _framesSincePurge = 0;
        // A picture drawn once (a menu portrait) stays while a raw image of the scene holds it, shown or not.
        foreach (var image in world.FindObjectsOfType<RawImage>(includeInactive: true))
            if (image.Texture is { } held) _targetsUsed.Add(held);
        _staleTargets.Clear();
        foreach (var tex in _targets.Keys)
            if (!_targetsUsed.Contains(tex)) _staleTargets.Add(tex);
        foreach (var tex in _staleTargets)
        {
            Raylib.UnloadRenderTexture(_targets[tex]);
            _targets.Remove(tex);
        }
        _targetsUsed.Clear();
        _staleTerrains.Clear();
        foreach (var terrain in _terrains.Keys)
            if (terrain.IsDestroyed) _staleTerrains.Add(terrain);
        foreach (var terrain in _staleTerrains)
        {
            Raylib.UnloadMesh(_terrains[terrain].Mesh);
            _terrains.Remove(terrain);
        }
    }

    private RenderTexture2D Target(RenderTexture tex)
    {
        _targetsUsed.Add(tex);
        if (_targets.TryGetValue(tex, out var t) && t.Texture.Width == tex.ClampedWidth && t.Texture.Height == tex.ClampedHeight) return t;
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(tex.ClampedWidth, tex.ClampedHeight);
        _targets[tex] = t;
        return t;
    }

    private int DrawCamera(RenderRegistry registry, EngineCamera camera, in Lighting lighting, Vector2 targetSize, bool fullClear)
    {
        var rect = camera.PixelRect(targetSize);
        if (rect.Z < 1 || rect.W < 1) return 0;
        var whole = rect.X <= 0 && rect.Y <= 0 && rect.Z >= targetSize.X && rect.W >= targetSize.Y;
        if (!whole) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Z, (int)rect.W);
        if (camera.Clear == CameraClear.SolidColor || fullClear)
        {
            var sky = camera.ClearColor * lighting.SkyTint;
            Raylib.ClearBackground(ToColor(lighting.FogEnabled ? Vector4.Lerp(sky, lighting.FogColor, 0.35f) : sky));
        }

        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var aspect = rect.Z / rect.W;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)rect.X, (int)(targetSize.Y - rect.Y - rect.W), (int)rect.Z, (int)rect.W);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var near = Math.Max(0.01f, camera.NearClip);
        var far = Math.Max(near + 0.1f, camera.FarClip);
        var projection = camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, aspect, near, far);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = Mirror.Point(position);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, Mirror.Point(position + forward), Mirror.Point(camera.Transform.Up)));
        Rlgl.EnableDepthTest();

        GatherSpots(registry, position);
        SetLighting(_shader, _locations, lighting, eye);
        SetLighting(_instancedShader, _instancedLocations, lighting, eye);
        foreach (var g in _groupList) { g.Count = 0; g.First = null; }
        _transparent.Clear();
        var drawn = 0;
        foreach (var r in registry.Renderers)
        {
            if (!camera.DrawsLayer(r.GameObject.Layer)) continue;
            var world = r.WorldMatrix;
            var centre = new Vector3(world.M41, world.M42, world.M43);
            // Bounding sphere test against the camera's depth range (cheap and good enough).
            var radius = MathF.Sqrt(new Vector3(world.M11, world.M12, world.M13).LengthSquared() + new Vector3(world.M21, world.M22, world.M23).LengthSquared() + new Vector3(world.M31, world.M32, world.M33).LengthSquared()) * 0.5f;
            if (r.Shape == MeshShape.Terrain && r.GetComponent<TerrainMesh>() is { } tm) radius = MathF.Max(tm.Width, tm.Depth);
            var depth = Vector3.Dot(centre - position, forward);
            if (depth < -radius || depth - radius > far) continue;
            if (!TryMesh(r, out var mesh)) continue;
            drawn++;
            if (r.Color.W < 0.999f) _transparent.Add(r);
            else if (r.Shape == MeshShape.Terrain) DrawSingle(r, mesh, world);
            else AddInstance(r, mesh, world);
        }
        foreach (var g in _groupList)
        {
            if (g.Count == 1) DrawSingle(g.First!, g.Mesh, g.FirstWorld);
            else if (g.Count > 1)
                fixed (Matrix4x4* items = g.Items)
                    Raylib.DrawMeshInstanced(g.Mesh, _instancedMaterials[(int)g.Pattern], items, g.Count);
        }
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var r in _transparent)
                if (TryMesh(r, out var mesh)) DrawSingle(r, mesh, r.WorldMatrix);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, (int)targetSize.X, (int)targetSize.Y);
        Rlgl.DisableDepthTest();
        if (!whole) Raylib.EndScissorMode();
        return drawn;
    }

    private void DrawSingle(MeshRenderer r, Mesh mesh, in Matrix4x4 world)
    {
        var material = _materials[(int)r.Pattern];
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(r.Color);
        var unlit = r.Unlit ? 1f : 0f;
        var uvScale = MathF.Max(0.01f, r.PatternScale);
        Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locUvScale, &uvScale, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, material, Mirror.Model(world));
    }

    /// <summary>Queues an opaque object for its mesh's instanced call, its colour and pattern scale packed into its matrix.</summary>
    private void AddInstance(MeshRenderer r, Mesh mesh, in Matrix4x4 world)
    {
        var key = (mesh.VaoId, r.Pattern);
        if (!_groups.TryGetValue(key, out var g))
        {
            _groups[key] = g = new InstanceGroup(mesh, r.Pattern);
            _groupList.Add(g);
        }
        if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
        if (g.Count == 0)
        {
            g.First = r;
            g.FirstWorld = world;
        }
        var m = Mirror.Model(world);
        var scale = MathF.Max(0.01f, r.PatternScale);
        m.M41 = Math.Clamp(r.Color.X, 0, 1);
        m.M42 = Math.Clamp(r.Color.Y, 0, 1);
        m.M43 = Math.Clamp(r.Color.Z, 0, 1);
        m.M44 = r.Unlit ? -scale : scale;
        g.Items[g.Count++] = m;
    }

    /// <summary>Keeps the <see cref="Shaders.MaxSpots"/> enabled spot lights nearest <paramref name="eye"/> that can reach near it.</summary>
    private void GatherSpots(RenderRegistry registry, Vector3 eye)
    {
        _spotCount = 0;
        Span<float> distances = stackalloc float[Shaders.MaxSpots];
        foreach (var spot in registry.SpotLights)
        {
            if (spot.Range <= 0 || spot.Intensity <= 0) continue;
            var position = spot.Transform.Position;
            var distance = Vector3.Distance(position, eye);
            // Insertion into the short list, nearest first; a farther light than all kept ones is dropped.
            var at = _spotCount;
            while (at > 0 && distances[at - 1] > distance) at--;
            if (at >= Shaders.MaxSpots) continue;
            var last = Math.Min(_spotCount, Shaders.MaxSpots - 1);
            for (var i = last; i > at; i--)
            {
                distances[i] = distances[i - 1];
                (_spotPos[i], _spotDir[i], _spotColor[i], _spotShape[i]) = (_spotPos[i - 1], _spotDir[i - 1], _spotColor[i - 1], _spotShape[i - 1]);
            }
            distances[at] = distance;
            _spotPos[at] = Mirror.Point(position);
            _spotDir[at] = Mirror.Point(MathUtil.SafeNormalize(spot.Direction));
            _spotColor[at] = new Vector3(spot.Color.X, spot.Color.Y, spot.Color.Z) * spot.Intensity;
            _spotShape[at] = new Vector2(spot.Range, MathF.Cos(Math.Clamp(spot.Angle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
            _spotCount = Math.Min(_spotCount + 1, Shaders.MaxSpots);
        }
    }

    private void SetLighting(Shader shader, in LightingLocations at, in Lighting l, Vector3 eye)
    {
        var dir = Mirror.Point(MathUtil.SafeNormalize(l.SunDirection));
        var sun = new Vector3(l.SunColor.X, l.SunColor.Y, l.SunColor.Z) * l.SunIntensity;
        var ambient = new Vector3(l.Ambient.X, l.Ambient.Y, l.Ambient.Z);
        var fog = new Vector3(l.FogColor.X, l.FogColor.Y, l.FogColor.Z);
        var range = new Vector2(l.FogStart, l.FogEnd);
        var fogOn = l.FogEnabled ? 1f : 0f;
        Raylib.SetShaderValue(shader, at.LightDir, &dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.LightColor, &sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.Ambient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.ViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.FogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.FogRange, &range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, at.FogOn, &fogOn, ShaderUniformDataType.Float);
        var count = _spotCount;
        Raylib.SetShaderValue(shader, at.SpotCount, &count, ShaderUniformDataType.Int);
        if (count == 0) return;
        fixed (Vector3* pos = _spotPos, dirs = _spotDir, colors = _spotColor)
        fixed (Vector2* shapes = _spotShape)
        {
            Raylib.SetShaderValueV(shader, at.SpotPos, pos, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(shader, at.SpotDir, dirs, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(shader, at.SpotColor, colors, ShaderUniformDataType.Vec3, count);
            Raylib.SetShaderValueV(shader, at.SpotShape, shapes, ShaderUniformDataType.Vec2, count);
        }
    }

    private bool TryMesh(MeshRenderer r, out Mesh mesh)
    {
        switch (r.Shape)
        {
            case MeshShape.Box: mesh = _box; return true;
            case MeshShape.Sphere: mesh = _sphere; return true;
            case MeshShape.Cylinder: mesh = _cylinder; return true;
            case MeshShape.Plane: mesh = _plane; return true;
            case MeshShape.Capsule:
                var key = (int)MathF.Round(Math.Clamp(r.Size.Y / MathF.Max(0.001f, r.Size.X), 1f, 16f) * 4);
                if (!_capsules.TryGetValue(key, out mesh)) _capsules[key] = mesh = MeshFactory.Capsule(key / 4f);
                return true;
            case MeshShape.Terrain:
                var terrain = r.GetComponent<TerrainMesh>();
                mesh = default;
                if (terrain is null || terrain.Heights.Length == 0) return false;
                if (_terrains.TryGetValue(terrain, out var t) && t.Version == terrain.Version) { mesh = t.Mesh; return true; }
                if (t.Mesh.VaoId != 0) Raylib.UnloadMesh(t.Mesh);
                mesh = MeshFactory.Terrain(terrain.SamplesPerSide, terrain.SamplePosition, terrain.Resolution / 2f);
                _terrains[terrain] = (mesh, terrain.Version);
                return true;
            default:
                mesh = default;
                return false;
        }
    }

    public static Color ToColor(Vector4 c) => new(
        (byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255),
        (byte)(Math.Clamp(c.Z, 0, 1) * 255), (byte)(Math.Clamp(c.W, 0, 1) * 255));

    public void Dispose()
    {
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        foreach (var t in _terrains.Values) Raylib.UnloadMesh(t.Mesh);
        foreach (var c in _capsules.Values) Raylib.UnloadMesh(c);
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_plane);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_instancedShader);
    }
}

/// <summary>Small tiling textures for the procedural surface patterns (white where the colour shows fully).</summary>
internal static unsafe class PatternTextures
{
    public static Texture2D Make(SurfacePattern pattern)
    {
        Image image;
        switch (pattern)
        {
            case SurfacePattern.Checker:
                image = Raylib.GenImageChecked(64, 64, 32, 32, Color.White, new Color(190, 190, 190, 255));
                break;
            case SurfacePattern.Noise:
                image = Raylib.GenImagePerlinNoise(128, 128, 0, 0, 6f);
                Lighten(ref image, 0.55f);
                break;
            case SurfacePattern.Stripes:
                image = Raylib.GenImageColor(64, 64, Color.White);
                for (var y = 0; y < 64; y++)
                    for (var x = 0; x < 64; x++)
                        if ((x / 8) % 2 == 1) Raylib.ImageDrawPixel(ref image, x, y, new Color(175, 175, 175, 255));
                break;
            default:
                image = Raylib.GenImageColor(4, 4, Color.White);
                break;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return texture;
    }

    /// <summary>Maps a grey image into floor..1 so the pattern tints rather than darkens.</summary>
    private static void Lighten(ref Image image, float floor)
    {
        var colors = Raylib.LoadImageColors(image);
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var c = colors[y * image.Width + x];
                var v = (byte)((floor + (1 - floor) * c.R / 255f) * 255);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(v, v, v, (byte)255));
            }
        Raylib.UnloadImageColors(colors);
    }
}
