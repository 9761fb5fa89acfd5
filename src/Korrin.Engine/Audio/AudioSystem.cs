using System.Globalization;
using System.Numerics;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Audio;

/// <summary>
/// The sound of one world: its backend, the clips by name and where the listener is.
/// Clip names: "click", "tone:FREQ:SECONDS", "noise:SECONDS", or the name of a WAV file
/// under the content folder's <c>audio/</c> (without ".wav").
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _playing = [];

    private AudioSystem(World world, IAudioBackend backend)
    {
        _world = world;
        Backend = backend;
    }

    public IAudioBackend Backend { get; }

    /// <summary>Master volume 0..1 applied to every voice.</summary>
    public float Volume { get; set; } = 1f;

    public static AudioSystem Install(World world, IAudioBackend? backend = null)
    {
        var system = new AudioSystem(world, backend ?? new SilentAudioBackend());
        world.SetService(system);
        world.AfterLateUpdate += system.Update;
        return system;
    }

    /// <summary>The sound of that world; a silent one is installed on first use.</summary>
    public static AudioSystem Of(World world) => world.GetService<AudioSystem>() ?? Install(world);

    /// <summary>The clip of that name, made or loaded once; null (with one log line) when it cannot be had.</summary>
    public AudioClip? Clip(string name)
    {
        if (_clips.TryGetValue(name, out var known)) return known;
        var clip = Make(name, out var problem);
        if (clip is null) _world.Log.Warning($"sound '{name}': {problem}");
        _clips[name] = clip;
        return clip;
    }

    public void Register(AudioClip clip) => _clips[clip.Name] = clip;

    private AudioClip? Make(string name, out string? problem)
    {
        problem = null;
        var parts = name.Split(':');
        static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v > 0;
        switch (parts[0])
        {
            case "click": return AudioClip.Click();
            case "tone" when parts.Length == 3 && Num(parts[1], out var f) && Num(parts[2], out var sec): return AudioClip.Tone(f, sec);
            case "noise" when parts.Length == 2 && Num(parts[1], out var sec): return AudioClip.NoiseBurst(sec);
            case "tone" or "noise": problem = "expected tone:FREQ:SECONDS or noise:SECONDS"; return null;
        }
        var root = _world.Content?.Root;
        if (root is null || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)) { problem = "no such sound"; return null; }
        var file = Path.Combine(root, "audio", name + ".wav");
        if (!File.Exists(file)) { problem = $"no file {file}"; return null; }
        try
        {
            return AudioClip.FromWav(name, File.ReadAllBytes(file), out problem);
        }
        catch (IOException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>The ears: the enabled listener, else the main camera's object; null hears everything at full volume.</summary>
    public Scenes.Transform? ListenerTransform()
    {
        var listener = AudioListener.Current(_world);
        if (listener is not null) return listener.Transform;
        return Rendering.Camera.MainOf(_world)?.Transform;
    }

    /// <summary>Volume and pan of a sound at <paramref name="position"/> for the current listener (linear fade between the distances).</summary>
    public (float Volume, float Pan) Spatialize(Vector3 position, float spatialBlend, float minDistance, float maxDistance)
    {
        var ears = ListenerTransform();
        if (ears is null || spatialBlend <= 0) return (1f, 0f);
        var offset = position - ears.Position;
        var distance = offset.Length();
        var far = MathF.Max(maxDistance, minDistance + 0.01f);
        var fade = distance <= minDistance ? 1f : MathUtil.Clamp01(1 - (distance - minDistance) / (far - minDistance));
        var pan = distance > 1e-4f ? Vector3.Dot(ears.Right, offset / distance) : 0;
        var blend = MathUtil.Clamp01(spatialBlend);
        return (1 + (fade - 1) * blend, pan * blend);
    }

    internal void StartedPlaying(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    internal void StoppedPlaying(AudioSource s) => _playing.Remove(s);

    private void Update()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.IsDestroyed || !s.Refresh()) _playing.RemoveAt(i);
        }
        Backend.Update(_world.Time.DeltaTime);
    }
}
