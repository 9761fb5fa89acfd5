using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// The visual components of one world that are enabled right now, kept in plain lists so
/// a renderer walks them every frame without searching the hierarchy or allocating.
/// Components add themselves when enabled and leave when disabled.
/// </summary>
public sealed class RenderRegistry
{
    public List<MeshRenderer> Renderers { get; } = [];
    public List<Camera> Cameras { get; } = [];
    public List<DirectionalLight> Lights { get; } = [];
    public List<SpotLight> SpotLights { get; } = [];
    public List<RenderSettings> Settings { get; } = [];

    /// <summary>Moves whenever a static renderer (<see cref="MeshRenderer.Static"/>) appears or goes.</summary>
    public int StaticVersion { get; internal set; }

    /// <summary>The registry of that world, created on first use.</summary>
    public static RenderRegistry Of(World world)
    {
        var r = world.GetService<RenderRegistry>();
        if (r is null)
        {
            r = new RenderRegistry();
            world.SetService(r);
        }
        return r;
    }

    /// <summary>The active scene-level settings (the last one enabled wins), or null for the defaults.</summary>
    public RenderSettings? CurrentSettings => Settings.Count > 0 ? Settings[^1] : null;

    /// <summary>The first enabled light, the sun.</summary>
    public DirectionalLight? Sun => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>Cameras in drawing order: texture targets first, then by depth (lower first).</summary>
    public void SortCameras() => Cameras.Sort(static (a, b) =>
    {
        var ta = a.TargetTexture is null ? 1 : 0;
        var tb = b.TargetTexture is null ? 1 : 0;
        return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
    });

    /// <summary>The camera tagged "MainCamera", else the deepest camera that draws to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
            {
                if (c.TargetTexture is not null) continue;
                if (c.CompareTag("MainCamera")) return c;
                if (best is null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }
}
