/*
 * Plays the engine's clips through raylib and tracks each running sound under a voice number. Open
 * chooses between this backend and the silent one. Play converts a clip on its first use through
 * SoundOf and returns the number that Change, Stop and IsPlaying take. Update has to be called
 * regularly, because only there are loops restarted and finished voices released.
 */
using System.Runtime.InteropServices;
using Korrin.Engine.Audio;
using Korrin.Engine.Diagnostics;
using Raylib_cs;

namespace Korrin.Desktop.AudioBackend;

/// <summary>
/// Sound through the drawing library's audio device. Each clip becomes one sound; each
/// voice plays an alias of it so the same clip can overlap itself.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>
    /// Converted clips stay here until Dispose. Aliases share the sample data of their sound, so a
    /// sound must outlive them.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<int, (Sound Alias, bool Loop)> _voices = [];
    private readonly List<int> _finished = [];
    private int _next;

    private RaylibAudioBackend() { }

    /// <summary>Opens the device; the silent backend when there is none.</summary>
    public static IAudioBackend Open(Log log)
    {
        // A device that is not ready falls through to the silent backend, and so does a missing or
        // unsuitable native library; other exceptions reach the caller.
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            log.Info("no audio device: the game runs silently");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            log.Info($"audio unavailable ({ex.GetType().Name}): the game runs silently");
        }
        return new SilentAudioBackend();
    }

    public bool IsAvailable => true;

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var count = clip.Samples.Length;
        // Unmanaged memory, which the garbage collector does not reclaim, hence the finally. It
        // can be freed right after loading because raylib copies the samples into its own buffer.
        var data = (short*)NativeMemory.Alloc((nuint)(count * sizeof(short)));
        try
        {
            // Clamping keeps loud samples from overflowing 16 bits: 1.7 becomes 32767, and 0.5
            // becomes 16383 after truncation.
            for (var i = 0; i < count; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767);
            var wave = new Wave { SampleCount = (uint)count, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(data);
        }
        _sounds[clip] = s;
        return s;
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Apply(alias, volume, pitch, pan);
        Raylib.PlaySound(alias);
        var id = ++_next;
        _voices[id] = (alias, loop);
        return id;
    }

    /// <summary>
    /// Brings the values into range before they reach the library. A pan of -1 becomes 0.5 + 0.5 =
    /// 1 and a pan of 1 becomes 0.
    /// </summary>
    private static void Apply(Sound s, float volume, float pitch, float pan)
    {
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        Raylib.SetSoundPitch(s, Math.Clamp(pitch, 0.1f, 4f));
        // The library's pan runs from 1 (left) to 0 (right), 0.5 centred.
        Raylib.SetSoundPan(s, 0.5f - Math.Clamp(pan, -1, 1) * 0.5f);
    }

    public void Change(int voice, float volume, float pitch, float pan)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v.Alias, volume, pitch, pan);
    }

    public void Stop(int voice)
    {
        // Removing the entry first makes a second Stop, or one for an unknown number, do nothing,
        // so an alias is unloaded once.
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    /// <summary>
    /// Stays true after a sound has run out until the next Update removes its voice.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else _finished.Add(id);
        }
        // Stop removes entries from _voices, so it runs after the enumeration has ended.
        foreach (var id in _finished) Stop(id);
    }

    public void Dispose()
    {
        // Stop changes the dictionary, hence the copy of its keys. Aliases go before the sounds
        // whose samples they share, and the device closes last.
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
