using System.Numerics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;
using Raylib_cs;
using EngineCamera = Korrin.Engine.Rendering.Camera;
using RawImage = Korrin.Engine.Ui.RawImage;

namespace Korrin.Desktop.Rendering;

/// <summary>What one frame's drawing cost: objects drawn, draw calls and triangles sent.</summary>
internal record struct RenderStats(int Objects, int DrawCalls, long Triangles)
{
    public void Add(int triangles, int instances = 1)
    {
        DrawCalls++;
        Triangles += (long)triangles * instances;
    }
}

/// <summary>
/// Draws the visual components of a world with the lit shader: every camera that draws
/// into a texture first, then the screen cameras by depth. The main camera's sky is a
/// gradient with the sun's disc; the sun's shadow map is drawn once a frame around it.
/// Only what lies in a camera's view is drawn, and what would cover less than a couple of
/// pixels is skipped; round shapes far away use coarser meshes. Opaque objects of the same
/// mesh and pattern go out in one instanced call; terrain and see-through objects one by
/// one, see-through last. Meshes, patterns and render textures are made once and kept; a
/// frame allocates nothing per object.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Below this many pixels across on screen an object is not drawn.</summary>
    private const float MinPixels = 1.5f;

    /// <summary>Below this many pixels across, spheres, cylinders and capsules use their coarse meshes.</summary>
    private const float CoarsePixels = 40f;

    private readonly Shader _shader;
    private readonly Shader _instancedShader;
    private readonly Material[] _materials = new Material[4]; // one per surface pattern
    private readonly Material[] _instancedMaterials = new Material[4];
    private readonly Dictionary<(uint Vao, SurfacePattern Pattern), InstanceGroup> _groups = [];
    private readonly List<InstanceGroup> _groupList = [];
    private readonly List<MeshRenderer> _transparent = [];
    private readonly LightingLocations _instancedLocations;
    private readonly Mesh _box, _sphere, _cylinder, _plane, _sphereCoarse, _cylinderCoarse;
    private readonly Dictionary<int, Mesh> _capsules = [], _capsulesCoarse = [];
    private readonly ShadowMap _shadows;
    private readonly StaticBatches _static = new();
    private ParticlePool? _particles;
    private readonly Func<MeshRenderer, bool, Mesh> _meshOf;

    /// <summary>Batches of the still level farther than this (metres, to their edge) use their coarse meshes.</summary>
    private const float CoarseBatchDistance = 60f;
    private RenderStats _stats;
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
        public readonly int GroundAmbient = Raylib.GetShaderLocation(shader, "groundAmbient");
        public readonly int LightVP = Raylib.GetShaderLocation(shader, "lightVP");
        public readonly int ShadowTaps = Raylib.GetShaderLocation(shader, "shadowTaps");
        public readonly int ShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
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
        // The shadow map is bound as the material's second map (texture unit 1).
        _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
        _instancedShader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_instancedShader, "shadowMap");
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
        _sphereCoarse = Raylib.GenMeshSphere(0.5f, 6, 8);
        _cylinderCoarse = MeshFactory.Cylinder(8);
        _shadows = new ShadowMap();
        _meshOf = (r, coarse) => TryMesh(r, coarse, out var mesh) ? mesh : _box;
    }

    /// <summary>The picture quality drawn with; the window sets it from the stored setting.</summary>
    public QualityLevel Quality { get; set; } = RenderQuality.Default;

    /// <summary>Culling by the view and by size on screen; off only to measure what it saves.</summary>
    public bool CullByView { get; set; } = true;

    /// <summary>Drawing the still level through merged meshes; off only to measure what it saves.</summary>
    public bool MergeStill { get; set; } = true;

    /// <summary>What the last <see cref="DrawWorld"/> cost.</summary>
    public RenderStats LastStats => _stats;

    public Texture2D PatternTexture(SurfacePattern p) => _materials[(int)p].Maps[(int)MaterialMapIndex.Albedo].Texture;

    /// <summary>The texture a camera drew into, for raw images; false until a camera has used it.</summary>
    public bool TryGetTarget(RenderTexture texture, out RenderTexture2D target) => _targets.TryGetValue(texture, out target);

    /// <summary>Draws every camera of the world. Call between BeginDrawing and the interface.</summary>
    public RenderStats DrawWorld(World world, Vector2 screen)
    {
        var registry = RenderRegistry.Of(world);
        registry.SortCameras();
        var sun = registry.Sun;
        var settings = registry.CurrentSettings;
        var lighting = settings is not null ? settings.Evaluate(sun) : RenderSettings.Default(sun);
        var profile = RenderQuality.Profile(Quality);
        _stats = default;
        _shadows.Active = false;
        _particles = ParticlePool.Of(world);
        _particles.Limit = profile.MaxParticles;
        _particles.Step(world.Time.DeltaTime);
        if (MergeStill) _static.Update(registry, _meshOf);
        else _static.Invalidate();
        var main = registry.MainCamera;
        if (profile.ShadowMapSize > 0 && main is { Orthographic: false } && lighting.SunUp && sun is not null)
            DrawShadowMap(registry, main, lighting, profile);
        var drawn = 0;
        var screenCameras = 0;
        foreach (var camera in registry.Cameras)
        {
            if (camera.TargetTexture is { } tex)
            {
                var target = Target(tex);
                Raylib.BeginTextureMode(target);
                drawn += DrawCamera(registry, camera, lighting, profile, new Vector2(target.Texture.Width, target.Texture.Height), fullClear: true);
                Raylib.EndTextureMode();
            }
            else
            {
                drawn += DrawCamera(registry, camera, lighting, profile, screen, fullClear: screenCameras == 0);
                screenCameras++;
            }
        }
        if (screenCameras == 0) Raylib.ClearBackground(new Color(24, 28, 36, 255));
        if (++_framesSincePurge >= 120) Purge(world);
        _stats.Objects = drawn;
        return _stats;
    }

    /// <summary>Frees the GPU copies of textures no camera drew into lately and of terrains that were destroyed (after a scene change).</summary>
    private void Purge(World world)
    {
        _framesSincePurge = 0;
        // A picture drawn once (a menu portrait) stays while a raw image of the scene holds it, shown or not.
        // The search is skipped while every target was drawn lately (a level with its minimap): it allocates.
        if (_targetsUsed.Count < _targets.Count)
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

    private int DrawCamera(RenderRegistry registry, EngineCamera camera, in Lighting lighting, in QualityProfile profile, Vector2 targetSize, bool fullClear)
    {
        var rect = camera.PixelRect(targetSize);
        if (rect.Z < 1 || rect.W < 1) return 0;
        var whole = rect.X <= 0 && rect.Y <= 0 && rect.Z >= targetSize.X && rect.W >= targetSize.Y;
        if (!whole) Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Z, (int)rect.W);
        var aspect = rect.Z / rect.W;
        var fog = FogFor(lighting, profile);
        if (camera.Clear == CameraClear.SolidColor || fullClear) DrawSky(camera, fog, rect, aspect);

        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport((int)rect.X, (int)(targetSize.Y - rect.Y - rect.W), (int)rect.Z, (int)rect.W);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var near = Math.Max(0.01f, camera.NearClip);
        var far = Math.Max(near + 0.1f, camera.FarClip);
        // With fog on, nothing past the fog's end can be seen: the quality's draw distance caps it there.
        if (fog.FogEnabled) far = Math.Max(near + 0.1f, Math.Min(far, fog.FogEnd));
        var projection = camera.Orthographic
            ? Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, aspect, near, far);
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var eye = Mirror.Point(position);
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, Mirror.Point(position + forward), Mirror.Point(camera.Transform.Up)));
        Rlgl.EnableDepthTest();

        GatherSpots(registry, position, lighting.Daylight);
        var shadowed = _shadows.Active && ReferenceEquals(camera, registry.MainCamera);
        SetLighting(_shader, _locations, fog, eye, shadowed ? profile.ShadowTaps : 0);
        SetLighting(_instancedShader, _instancedLocations, fog, eye, shadowed ? profile.ShadowTaps : 0);
        BindShadowMap(shadowed);
        ClearGroups();
        _transparent.Clear();
        var frustum = new ViewFrustum(position, camera.Transform.Rotation, camera.FieldOfView, aspect, near, far, camera.Orthographic, camera.OrthographicSize);
        // World size of one pixel at one metre's depth: objects smaller than a few pixels are skipped.
        var pixelAtOneMetre = camera.Orthographic ? 0 : 2 * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad * 0.5f) / rect.W;
        var drawn = 0;
        foreach (var r in registry.Renderers)
        {
            if (!camera.DrawsLayer(r.GameObject.Layer) || _static.Covers(r)) continue;
            var world = r.WorldMatrix;
            var centre = new Vector3(world.M41, world.M42, world.M43);
            var radius = ViewFrustum.BoundingRadius(world);
            if (r.Shape == MeshShape.Terrain && r.GetComponent<TerrainMesh>() is { } tm) radius = MathF.Max(tm.Width, tm.Depth);
            var pixels = pixelAtOneMetre > 0 ? 2 * radius / (MathF.Max(frustum.Depth(centre), near) * pixelAtOneMetre) : float.MaxValue;
            if (CullByView)
            {
                if (!frustum.Sees(centre, radius) || pixels < MinPixels) continue;
            }
            else
            {
                // Only what lies behind the camera or past its far clip, as a plain depth test.
                var depth = frustum.Depth(centre);
                if (depth < -radius || depth - radius > far) continue;
                pixels = float.MaxValue;
            }
            if (!TryMesh(r, pixels < CoarsePixels, out var mesh)) continue;
            drawn++;
            if (r.Color.W < 0.999f) _transparent.Add(r);
            else if (r.Shape == MeshShape.Terrain) DrawSingle(r, mesh, world);
            else AddInstance(r, mesh, world);
        }
        if (camera.TargetTexture is null && !camera.Orthographic) AddParticles(frustum);
        FlushGroups(_instancedMaterials, single: true);
        if (_static.Valid && camera.DrawsLayer(0)) drawn += DrawBatches(frustum);
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var r in _transparent)
                if (TryMesh(r, coarse: false, out var mesh)) DrawSingle(r, mesh, r.WorldMatrix);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        BindShadowMap(false);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, (int)targetSize.X, (int)targetSize.Y);
        Rlgl.DisableDepthTest();
        if (!whole) Raylib.EndScissorMode();
        return drawn;
    }

    /// <summary>Draws the baked still level: each batch in view, coarse when far. Returns the objects they hold.</summary>
    private int DrawBatches(in ViewFrustum frustum)
    {
        var objects = 0;
        var material = _materials[0];
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        var unlit = 0f;
        var uvScale = 1f; // the pattern scale is baked into the texture coordinates
        Raylib.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locUvScale, &uvScale, ShaderUniformDataType.Float);
        foreach (var b in _static.All)
        {
            if (!frustum.Sees(b.Centre, b.Radius)) continue;
            var mesh = frustum.Depth(b.Centre) - b.Radius > CoarseBatchDistance ? b.Coarse : b.Fine;
            material = _materials[(int)b.Pattern];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            _stats.Add(mesh.TriangleCount);
            objects += b.Objects;
        }
        return objects;
    }

    /// <summary>The lighting with fog pulled in to the quality's draw distance, so the far world fades before it is cut.</summary>
    private static Lighting FogFor(in Lighting l, in QualityProfile profile)
    {
        if (!l.FogEnabled) return l;
        var end = Math.Min(l.FogEnd, profile.DrawDistance);
        return l with { FogEnd = end, FogStart = Math.Min(l.FogStart, end * 0.6f) };
    }

    /// <summary>
    /// Clears to the horizon's colour and, for a perspective view, draws the sky above it as
    /// a gradient from the camera's sky colour down to the fog, with the sun's disc by day.
    /// </summary>
    private static void DrawSky(EngineCamera camera, in Lighting lighting, Vector4 rect, float aspect)
    {
        var top = camera.ClearColor * lighting.SkyTint;
        var horizon = lighting.FogEnabled ? Vector4.Lerp(top, lighting.FogColor, 0.7f) : top;
        Raylib.ClearBackground(ToColor(horizon));
        if (camera.Orthographic || camera.TargetTexture is not null) return;
        // Where the horizon crosses the view, from the camera's pitch.
        var forward = camera.Transform.Forward;
        var tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad * 0.5f);
        var pitchTan = forward.Y / MathF.Max(0.05f, new Vector2(forward.X, forward.Z).Length());
        var horizonY = rect.Y + rect.W * 0.5f * (1 + pitchTan / tanHalf);
        var skyDeep = top * 0.78f + new Vector4(0, 0, 0.06f, 0.22f) * lighting.SkyTint;
        var bottom = (int)Math.Clamp(horizonY, rect.Y, rect.Y + rect.W);
        if (bottom > rect.Y) Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)rect.Z, bottom - (int)rect.Y, ToColor(skyDeep with { W = 1 }), ToColor(horizon));
        if (!lighting.SunUp) return;
        var toSun = -Vector3.Normalize(lighting.SunDirection);
        var p = camera.WorldToViewportPoint(camera.Transform.Position + toSun * 1000f, aspect);
        if (p.Z <= 0) return;
        var at = new Vector2(rect.X + p.X * rect.Z, rect.Y + p.Y * rect.W);
        var size = rect.W * 0.035f;
        var disc = lighting.SunColor with { W = 1 };
        Raylib.DrawCircleGradient((int)at.X, (int)at.Y, size * 3.2f, ToColor(disc with { W = 0.35f }), ToColor(disc with { W = 0 }));
        Raylib.DrawCircleV(at, size, ToColor(Vector4.Lerp(disc, Colors.White, 0.6f)));
    }

    /// <summary>Counts one instanced or single call per gathered group, then sends them.</summary>
    private void FlushGroups(Material[] instanced, bool single)
    {
        foreach (var g in _groupList)
        {
            if (g.Count == 1 && single && g.First is not null) DrawSingle(g.First, g.Mesh, g.FirstWorld);
            else if (g.Count > 0)
            {
                fixed (Matrix4x4* items = g.Items)
                    Raylib.DrawMeshInstanced(g.Mesh, instanced[(int)g.Pattern], items, g.Count);
                _stats.Add(g.Mesh.TriangleCount, g.Count);
            }
        }
    }

    private void ClearGroups()
    {
        foreach (var g in _groupList) { g.Count = 0; g.First = null; }
    }

    /// <summary>
    /// Draws the depth of everything that casts a shadow, seen from the sun, into a square
    /// centred a little ahead of the main camera; the lit shader compares against it.
    /// </summary>
    private void DrawShadowMap(RenderRegistry registry, EngineCamera camera, in Lighting lighting, in QualityProfile profile)
    {
        _shadows.EnsureSize(profile.ShadowMapSize);
        if (!_shadows.Ready) return;
        var range = profile.ShadowRange;
        var forward = camera.Transform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
        var centre = camera.Transform.Position + flat * (range * 0.45f);
        var sunDir = MathUtil.SafeNormalize(lighting.SunDirection);
        var view = _shadows.Begin(Mirror.Point(centre), Mirror.Point(sunDir), range);
        ClearGroups();
        foreach (var r in registry.Renderers)
        {
            if (r.Unlit || r.Color.W < 0.999f || r.Shape is MeshShape.Terrain or MeshShape.Plane || _static.Covers(r)) continue;
            var world = r.WorldMatrix;
            var at = new Vector3(world.M41, world.M42, world.M43);
            var radius = ViewFrustum.BoundingRadius(world);
            if (!view.Covers(Mirror.Point(at), radius)) continue;
            // Small things far from the camera cast shadows too small to see.
            if (radius < 0.08f && Vector3.DistanceSquared(at, camera.Transform.Position) > 100f) continue;
            if (!TryMesh(r, coarse: true, out var mesh)) continue;
            AddInstance(r, mesh, world);
        }
        foreach (var g in _groupList)
        {
            if (g.Count == 0) continue;
            fixed (Matrix4x4* items = g.Items)
                Raylib.DrawMeshInstanced(g.Mesh, _shadows.InstancedMaterial, items, g.Count);
            _stats.Add(g.Mesh.TriangleCount, g.Count);
        }
        if (_static.Valid)
            foreach (var b in _static.All)
            {
                if (!view.Covers(Mirror.Point(b.Centre), b.Radius)) continue;
                Raylib.DrawMesh(b.Coarse, _shadows.SingleMaterial, Matrix4x4.Identity);
                _stats.Add(b.Coarse.TriangleCount);
            }
        _shadows.End();
    }

    /// <summary>Puts the shadow map on the lit materials' second slot, or takes it off.</summary>
    private void BindShadowMap(bool on)
    {
        var texture = on ? _shadows.DepthTexture : default;
        for (var i = 0; i < _materials.Length; i++)
        {
            _materials[i].Maps[(int)MaterialMapIndex.Metalness].Texture = texture;
            _instancedMaterials[i].Maps[(int)MaterialMapIndex.Metalness].Texture = texture;
        }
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
        _stats.Add(mesh.TriangleCount);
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

    /// <summary>Queues the live particles in view as small unlit balls in the coarse sphere's instanced call.</summary>
    private void AddParticles(in ViewFrustum frustum)
    {
        if (_particles is null || _particles.Count == 0) return;
        var key = (_sphereCoarse.VaoId, SurfacePattern.None);
        if (!_groups.TryGetValue(key, out var g))
        {
            _groups[key] = g = new InstanceGroup(_sphereCoarse, SurfacePattern.None);
            _groupList.Add(g);
        }
        foreach (ref readonly var p in _particles.Alive)
        {
            var size = p.Size;
            if (size <= 0.001f || !frustum.Sees(p.Position, size)) continue;
            if (g.Count == g.Items.Length) Array.Resize(ref g.Items, g.Items.Length * 2);
            var color = p.Color;
            var m = Mirror.Model(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p.Position));
            m.M41 = Math.Clamp(color.X, 0, 1);
            m.M42 = Math.Clamp(color.Y, 0, 1);
            m.M43 = Math.Clamp(color.Z, 0, 1);
            m.M44 = -1; // unlit, pattern scale 1
            g.Items[g.Count++] = m;
        }
    }

    /// <summary>Keeps the <see cref="Shaders.MaxSpots"/> enabled spot lights nearest <paramref name="eye"/> that can reach near it.</summary>
    private void GatherSpots(RenderRegistry registry, Vector3 eye, float daylight)
    {
        _spotCount = 0;
        Span<float> distances = stackalloc float[Shaders.MaxSpots];
        foreach (var spot in registry.SpotLights)
        {
            var intensity = spot.IntensityAt(daylight);
            if (spot.Range <= 0 || intensity <= 0.01f) continue;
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
            _spotColor[at] = new Vector3(spot.Color.X, spot.Color.Y, spot.Color.Z) * intensity;
            _spotShape[at] = new Vector2(spot.Range, MathF.Cos(Math.Clamp(spot.Angle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
            _spotCount = Math.Min(_spotCount + 1, Shaders.MaxSpots);
        }
    }

    private void SetLighting(Shader shader, in LightingLocations at, in Lighting l, Vector3 eye, int shadowTaps)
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
        var ground = new Vector3(l.GroundAmbient.X, l.GroundAmbient.Y, l.GroundAmbient.Z);
        Raylib.SetShaderValue(shader, at.GroundAmbient, &ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, at.ShadowTaps, &shadowTaps, ShaderUniformDataType.Int);
        if (shadowTaps > 0)
        {
            var texel = 1f / _shadows.Size;
            Raylib.SetShaderValue(shader, at.ShadowTexel, &texel, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(shader, at.LightVP, _shadows.LightViewProjection);
        }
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

    /// <summary>The mesh of a renderer's shape; <paramref name="coarse"/> picks the few-sided round shapes for far or shadow draws.</summary>
    private bool TryMesh(MeshRenderer r, bool coarse, out Mesh mesh)
    {
        switch (r.Shape)
        {
            case MeshShape.Box: mesh = _box; return true;
            case MeshShape.Sphere: mesh = coarse ? _sphereCoarse : _sphere; return true;
            case MeshShape.Cylinder: mesh = coarse ? _cylinderCoarse : _cylinder; return true;
            case MeshShape.Plane: mesh = _plane; return true;
            case MeshShape.Capsule:
                var key = (int)MathF.Round(Math.Clamp(r.Size.Y / MathF.Max(0.001f, r.Size.X), 1f, 16f) * 4);
                var cache = coarse ? _capsulesCoarse : _capsules;
                if (!cache.TryGetValue(key, out mesh)) cache[key] = mesh = coarse ? MeshFactory.Capsule(key / 4f, 8, 2) : MeshFactory.Capsule(key / 4f);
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
        foreach (var c in _capsulesCoarse.Values) Raylib.UnloadMesh(c);
        Raylib.UnloadMesh(_sphereCoarse);
        Raylib.UnloadMesh(_cylinderCoarse);
        _shadows.Dispose();
        _static.Dispose();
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
