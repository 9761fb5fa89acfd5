using Korrin.Engine.Components;

namespace Korrin.Engine.Audio;

/// <summary>
/// A sound emitter on an object. <see cref="Play"/> plays <see cref="ClipName"/> (one at a
/// time, restarting it), <see cref="PlayOneShot(string, float)"/> layers extra sounds on top.
/// With <see cref="SpatialBlend"/> above 0 it is heard from the object's position. Disabling
/// the component stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    public string ClipName = "";
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;

    /// <summary>0 plays flat; 1 fades with distance and pans by direction.</summary>
    public float SpatialBlend;
    public float MinDistance = 2f;
    public float MaxDistance = 60f;

    private int _voice;

    private AudioSystem Audio => AudioSystem.Of(World);

    public AudioClip? Clip
    {
        get => ClipName.Length == 0 ? null : Audio.Clip(ClipName);
        set
        {
            if (value is null) { ClipName = ""; return; }
            Audio.Register(value);
            ClipName = value.Name;
        }
    }

    public bool IsPlaying => _voice != 0 && Audio.Backend.IsPlaying(_voice);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        Stop();
        var clip = Clip;
        if (clip is null) return;
        var (volume, pan) = Mix();
        _voice = Audio.Backend.Play(clip, volume, SafePitch, pan, Loop);
        Audio.StartedPlaying(this);
    }

    public void PlayOneShot(string clipName, float volumeScale = 1f)
    {
        var clip = Audio.Clip(clipName);
        if (clip is not null) PlayOneShot(clip, volumeScale);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        var (volume, pan) = Mix();
        Audio.Backend.Play(clip, volume * Math.Clamp(volumeScale, 0, 1), SafePitch, pan, false);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Audio.Backend.Stop(_voice);
        _voice = 0;
        Audio.StoppedPlaying(this);
    }

    private float SafePitch => float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0.1f, 4f) : 1f;

    private (float Volume, float Pan) Mix()
    {
        var (fade, pan) = Audio.Spatialize(Transform.Position, SpatialBlend, MinDistance, MaxDistance);
        var v = Mute || !float.IsFinite(Volume) ? 0 : Math.Clamp(Volume, 0, 1);
        return (v * fade * Math.Clamp(Audio.Volume, 0, 1), pan);
    }

    /// <summary>Passes the current volume, pitch and pan to the voice; false once it has finished.</summary>
    internal bool Refresh()
    {
        if (_voice == 0) return false;
        if (!Audio.Backend.IsPlaying(_voice)) { _voice = 0; return false; }
        var (volume, pan) = Mix();
        Audio.Backend.Change(_voice, volume, SafePitch, pan);
        return true;
    }
}
