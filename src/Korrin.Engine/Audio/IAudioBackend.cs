namespace Korrin.Engine.Audio;

/// <summary>
/// Plays clips. Volume is 0..1, pitch a speed factor (1 normal), pan −1 (left) to 1
/// (right); the engine works out 3D volume and pan before calling. Voices are numbered
/// from 1; 0 means nothing is playing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device: everything still works, silently.</summary>
    bool IsAvailable { get; }

    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Change(int voice, float volume, float pitch, float pan);
    void Stop(int voice);
    bool IsPlaying(int voice);

    /// <summary>Once per frame: lets finished voices end.</summary>
    void Update(float deltaSeconds);
}

/// <summary>
/// No sound device: voices "play" for as long as their clip would last and are recorded,
/// so tests can check what was played and servers pay nothing.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, Voice> _voices = [];
    private int _next;

    public sealed record Played(string Clip, float Volume, float Pitch, float Pan, bool Loop);

    private sealed class Voice(float remaining, bool loop)
    {
        public float Remaining = remaining;
        public readonly bool Loop = loop;
    }

    public bool IsAvailable => false;

    /// <summary>Every Play call so far, in order (the most recent 256).</summary>
    public List<Played> History { get; } = [];

    public int PlayingCount => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (History.Count == 256) History.RemoveAt(0);
        History.Add(new Played(clip.Name, volume, pitch, pan, loop));
        var id = ++_next;
        _voices[id] = new Voice(clip.Length / Math.Max(0.01f, pitch), loop);
        return id;
    }

    public void Change(int voice, float volume, float pitch, float pan) { }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Loop) continue;
            v.Remaining -= deltaSeconds;
            if (v.Remaining <= 0) (done ??= []).Add(id);
        }
        if (done is not null) foreach (var id in done) _voices.Remove(id);
    }
}
