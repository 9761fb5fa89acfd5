/*
 * Makes sound clips as arrays of mono samples, either synthesised at DefaultRate or decoded from
 * WAV bytes at the file's own rate. Tone, NoiseBurst and Click get their array size from
 * SampleCount, and the first two shape each sample with Envelope so that the clip starts and ends
 * at zero. FromWav walks the file chunk by chunk, remembers the format and returns at the first
 * data chunk.
 */
using System.Buffers.Binary;
using Korrin.Engine.Randomness;

namespace Korrin.Engine.Audio;

/// <summary>Mono sound samples in −1..1. Made by code (tones, noise bursts, clicks) or read from a PCM WAV file.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DefaultRate)
    {
        Name = name;
        // The array is kept, not copied, so later changes by the caller show up in the clip.
        Samples = samples;
        // A floor of 1 keeps Length from dividing by zero.
        SampleRate = Math.Max(1, sampleRate);
    }

    public const int DefaultRate = 22050;

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    public enum Wave { Sine, Square, Saw }

    /// <summary>A tone with a short fade in and out, so it does not crackle.</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, Wave wave = Wave.Sine, float endFrequency = -1)
    {
        var n = SampleCount(seconds);
        var s = new float[n];
        var phase = 0.0;
        // A negative end frequency means no sweep.
        if (endFrequency < 0) endFrequency = frequency;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Math.Max(1, n - 1);
            // Phase is summed in cycles, sample by sample, so the wave stays continuous while the
            // frequency slides. A steady 441 Hz adds 0.02 per sample, or one cycle every 50
            // samples.
            phase += (frequency + (endFrequency - frequency) * t) / DefaultRate;
            var p = (float)(phase % 1.0);
            var v = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Saw => p * 2 - 1,
                _ => MathF.Sin(p * MathF.Tau),
            };
            s[i] = v * volume * Envelope(i, n);
        }
        return new AudioClip($"tone:{frequency}:{seconds}", s);
    }

    /// <summary>White noise that decays: shots, impacts, footsteps.</summary>
    public static AudioClip NoiseBurst(float seconds, float volume = 0.6f, int seed = 7)
    {
        var n = SampleCount(seconds);
        var s = new float[n];
        var random = new SeededRandom(seed);
        for (var i = 0; i < n; i++)
        {
            // Falls from 1 to about 0.007 (e to the power −5) over the clip, whatever its length.
            var decay = MathF.Exp(-5f * i / Math.Max(1, n));
            s[i] = random.Range(-1f, 1f) * volume * decay * Envelope(i, n);
        }
        return new AudioClip($"noise:{seconds}", s);
    }

    /// <summary>A very short tick for buttons.</summary>
    public static AudioClip Click(float volume = 0.5f)
    {
        var n = SampleCount(0.025f);
        var s = new float[n];
        // Needs no Envelope: the sine starts at 0 and the linear fade brings the last sample close
        // to 0.
        for (var i = 0; i < n; i++) s[i] = MathF.Sin(i * 2200f * MathF.Tau / DefaultRate) * volume * (1 - i / (float)n);
        return new AudioClip("click", s);
    }

    /// <summary>
    /// Seconds are held to 0.001..30, so 0 still gives 22 samples and 100 gives 661500.
    /// </summary>
    private static int SampleCount(float seconds) => Math.Clamp((int)(Math.Clamp(seconds, 0.001f, 30f) * DefaultRate), 1, DefaultRate * 30);

    private static float Envelope(int i, int n)
    {
        // The ramp is a tenth of the clip but at most 110 samples, about 5 ms; the floor of 1
        // avoids a division by zero.
        var ramp = Math.Max(1, Math.Min(n / 10, DefaultRate / 200));
        return Math.Min(1f, Math.Min(i / (float)ramp, (n - 1 - i) / (float)ramp));
    }

    /// <summary>Reads 8- or 16-bit PCM WAV data (stereo is mixed to mono); null with a reason when it is not such a file.</summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) { problem = "not a WAV file"; return null; }
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            // The sum is done in long so that a huge size cannot overflow past the check; the
            // slices below rely on it.
            if (size < 0 || pos + 8 + (long)size > data.Length) { problem = "a chunk runs past the end of the file"; return null; }
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1) { problem = "only uncompressed PCM is supported"; return null; }
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk must come before the data: otherwise these are still 0 and the
                // file is refused here, which also keeps frameBytes above 0.
                if (channels is < 1 or > 2 || bits is not (8 or 16) || rate is < 1000 or > 192000) { problem = "unsupported or missing format"; return null; }
                var frameBytes = channels * bits / 8;
                // Whole frames only: 10 bytes of 16-bit stereo make 2 frames and the last 2 bytes
                // are dropped.
                var frames = size / frameBytes;
                var samples = new float[frames];
                for (var f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (var c = 0; c < channels; c++)
                    {
                        var at = f * frameBytes + c * bits / 8;
                        // 16-bit samples are signed, while 8-bit ones are unsigned around 128, so
                        // byte 0 becomes −1 and 128 becomes 0.
                        sum += bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(body[at..]) / 32768f : (body[at] - 128) / 128f;
                    }
                    samples[f] = sum / channels;
                }
                return new AudioClip(name, samples, rate);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 14 bytes.
            pos += 8 + size + (size & 1);
        }
        problem = "no sound data";
        return null;
    }
}
