/*
 * Checks sound playback, spatial volume and pan, generated clips and WAV reading without an audio
 * device. Playback tests get a TestWorld with a SilentAudioBackend from Make(), drive an
 * AudioSource, and read the backend's History to see what was started. Simulated time moves only
 * through the world, so a clip ends when the test advances far enough. AudioContentTests works on
 * real files in a temporary content folder, which it deletes afterwards.
 */
using System.Numerics;
using Korrin.Engine.Audio;
using Korrin.Engine.Rendering;

namespace Korrin.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Installs the backend before any source exists, so every sound a test plays lands in its
    /// History. The caller owns the world and must dispose it, hence the using declaration at the
    /// start of each test.
    /// </summary>
    private static (TestWorld T, SilentAudioBackend B) Make()
    {
        var t = new TestWorld();
        var b = new SilentAudioBackend();
        AudioSystem.Install(t.World, b);
        return (t, b);
    }

    [Fact]
    public void Play_PlaysForTheClipsLength_ThenStops()
    {
        var (t, backend) = Make();
        using var _ = t;
        var source = t.Create("Gun").AddComponent<AudioSource>();
        source.ClipName = "tone:440:0.2";
        source.Pitch = 1;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal("tone:440:0.2", backend.History.Single().Clip);
        // The clip lasts 0.2 s, so 0.3 s is past its end and the source must have stopped without
        // a call to Stop.
        t.Seconds(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Loop_KeepsPlaying_AndDisablingStopsIt()
    {
        var (t, _) = Make();
        using var __ = t;
        var source = t.Create("Engine").AddComponent<AudioSource>();
        source.ClipName = "noise:0.1";
        source.Loop = true;
        source.Play();
        // Five times the clip's 0.1 s length, so a source that ignored Loop would have gone quiet
        // by now.
        t.Seconds(0.5f);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play(); // a disabled emitter stays quiet
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_LayersSoundsWithTheSourcesPitchAndVolume()
    {
        var (t, backend) = Make();
        using var _ = t;
        var source = t.Create("Gun").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        source.Pitch = 1.5f;
        source.PlayOneShot("click", 0.5f);
        source.PlayOneShot("click");
        Assert.Equal(2, backend.History.Count);
        // The one-shot's own scale multiplies the source volume: 0.5 * 0.5 = 0.25. Both entries
        // stay in History because a one-shot does not replace the one before it.
        Assert.Equal(0.25f, backend.History[0].Volume, 4);
        Assert.Equal(1.5f, backend.History[1].Pitch, 4);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenEnabled_AndUnknownClipsWarnOnce()
    {
        var (t, backend) = Make();
        using var _ = t;
        var o = t.Create("Ambience");
        // The object is switched off first so that ClipName and PlayOnAwake are in place before
        // the source is enabled. SetActive(true) then makes the first attempt to play and Play()
        // the second, yet only one warning may appear.
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.ClipName = "no-such-sound";
        source.PlayOnAwake = true;
        o.SetActive(true);
        source.Play();
        Assert.Empty(backend.History);
        Assert.Single(t.Lines, l => l.Text.Contains("no-such-sound", StringComparison.Ordinal));
    }

    [Fact]
    public void Spatialize_FadesWithDistance_AndPansToTheListenersRight()
    {
        var (t, _) = Make();
        using var __ = t;
        t.Create("Ears").AddComponent<AudioListener>(); // at the origin, facing +Z
        var audio = AudioSystem.Of(t.World);
        var (near, _) = audio.Spatialize(new Vector3(0, 0, 1), 1, 2, 50);
        // The fade is linear between the near distance 2 and the far distance 50: at 26 the volume
        // is (50 - 26) / (50 - 2) = 0.5. Distance 1 is inside the near range and gives 1, while 80
        // is beyond the far range and gives 0.
        var (mid, _) = audio.Spatialize(new Vector3(0, 0, 26), 1, 2, 50);
        var (far, _) = audio.Spatialize(new Vector3(0, 0, 80), 1, 2, 50);
        Assert.Equal(1f, near, 4);
        Assert.Equal(0.5f, mid, 4);
        Assert.Equal(0f, far, 4);
        // With the listener facing +Z, +X counts as its right, so pan is close to 1 there and
        // close to -1 on the other side.
        Assert.True(audio.Spatialize(new Vector3(5, 0, 0), 1, 2, 50).Pan > 0.9f);
        Assert.True(audio.Spatialize(new Vector3(-5, 0, 0), 1, 2, 50).Pan < -0.9f);
        // With 0 as the second argument, position is ignored: at distance 80 the volume would
        // otherwise be 0, and the pan would not be centred.
        Assert.Equal((1f, 0f), audio.Spatialize(new Vector3(80, 0, 0), 0, 2, 50)); // a flat sound
    }

    [Fact]
    public void WithoutAListener_TheMainCameraHears()
    {
        var (t, _) = Make();
        using var __ = t;
        var cam = t.Create("Cam");
        cam.Tag = "MainCamera";
        // Placed far from the origin so the result can tell the two apart. The sound is 1 unit
        // from the camera but over 100 from the origin, where it would be silent.
        cam.Transform.Position = new Vector3(100, 0, 0);
        cam.AddComponent<Camera>();
        Assert.Equal(1f, AudioSystem.Of(t.World).Spatialize(new Vector3(100, 0, 1), 1, 2, 50).Volume, 4);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("tone:880:0.1")]
    [InlineData("noise:0.3")]
    public void GeneratedClips_AreNonSilentAndInRange(string name)
    {
        using var t = new TestWorld();
        var clip = AudioSystem.Of(t.World).Clip(name)!;
        Assert.True(clip.Length > 0);
        // At least one sample must rise above 0.05, which a clip of zeros or faint rounding noise
        // would fail.
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.05f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void Wav_16BitStereo_IsReadAsMono()
    {
        // Six values make three stereo frames, left then right. Each pair is averaged: (1000 +
        // 3000) / 2 = 2000, then divided by 32768 to give about 0.061.
        var frames = new short[] { 1000, 3000, -16384, -16384, 32767, 32767 };
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8); w.Write(36 + frames.Length * 2); w.Write("WAVE"u8);
            // BinaryWriter takes each field's width from the argument type, so the short casts are
            // needed to keep the header layout. The fields are PCM, 2 channels, 8000 Hz, 32000
            // bytes per second, 4 bytes per frame and 16 bits.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(8000); w.Write(8000 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(frames.Length * 2);
            foreach (var f in frames) w.Write(f);
        }
        var clip = AudioClip.FromWav("test", ms.ToArray(), out var problem);
        Assert.Null(problem);
        Assert.Equal(8000, clip!.SampleRate);
        Assert.Equal(3, clip.Samples.Length);
        Assert.Equal(2000 / 32768f, clip.Samples[0], 4);
        Assert.Equal(-0.5f, clip.Samples[1], 4);
    }

    /// <summary>
    /// Covers input with no bytes at all and input too short and wrong to be a WAV file. Both must
    /// give null and a reason, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Wav_Garbage_IsRefusedWithAReason(byte[] data)
    {
        Assert.Null(AudioClip.FromWav("bad", data, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }
}

public sealed class AudioContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so the random suffix gives each run its own folder and
    /// parallel runs do not collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "korrin-audio-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Clips_AreReadFromTheContentAudioFolder_AndPathsCannotEscapeIt()
    {
        Directory.CreateDirectory(Path.Combine(_root, "audio"));
        var samples = new short[] { 0, 16384, -16384, 0 };
        // The block closes the file before the library and audio system read it.
        using (var w = new BinaryWriter(File.Create(Path.Combine(_root, "audio", "beep.wav"))))
        {
            w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(11025); w.Write(11025 * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
        }
        using var t = new TestWorld(Korrin.Engine.Content.ContentLibrary.Load(_root));
        var audio = AudioSystem.Of(t.World);
        var clip = audio.Clip("beep");
        Assert.NotNull(clip);
        Assert.Equal(11025, clip.SampleRate);
        Assert.Equal(0.5f, clip.Samples[1], 3);
        // Once normalised, this path leads to the same beep.wav that was just read. Null therefore
        // shows that the name was refused, not that the file was missing.
        Assert.Null(audio.Clip("../audio/beep"));
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}
