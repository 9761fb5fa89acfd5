using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Audio;

/// <summary>Where 3D sounds are heard from; without one, the main camera hears them.</summary>
public sealed class AudioListener : Component
{
    private sealed class Registry
    {
        public readonly List<AudioListener> Listeners = [];
    }

    protected internal override void OnEnable() => Of(World).Listeners.Add(this);

    protected internal override void OnDisable() => Of(World).Listeners.Remove(this);

    private static Registry Of(World world)
    {
        var r = world.GetService<Registry>();
        if (r is null) world.SetService(r = new Registry());
        return r;
    }

    /// <summary>The most recently enabled listener of that world.</summary>
    public static AudioListener? Current(World world)
    {
        var list = Of(world).Listeners;
        return list.Count > 0 ? list[^1] : null;
    }
}
