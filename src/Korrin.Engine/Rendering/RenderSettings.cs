using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Rendering;

/// <summary>
/// The lighting a frame is drawn with, after the day and night cycle has been applied.
/// Faces turned up take <see cref="Ambient"/> (the sky's light), faces turned down
/// <see cref="GroundAmbient"/> (light bounced off the ground). <see cref="Daylight"/> is 1 by
/// day and 0 at night; lamps that light only at night follow it.
/// </summary>
public readonly record struct Lighting(
    Vector4 Ambient, Vector4 SunColor, Vector3 SunDirection, float SunIntensity,
    bool FogEnabled, Vector4 FogColor, float FogStart, float FogEnd, Vector4 SkyTint,
    Vector4 GroundAmbient, float Daylight)
{
    /// <summary>Whether the sun's disc is above the horizon (its light shines downwards).</summary>
    public bool SunUp => Daylight > 0 && SunDirection.Y < 0;
}

/// <summary>
/// Scene-wide look: ambient light, distance fog and an optional day and night cycle. With
/// <see cref="DayNightCycle"/> on, <see cref="TimeOfDay"/> (0 midnight, 0.25 sunrise, 0.5
/// noon, 0.75 sunset) advances by one every <see cref="DayLengthSeconds"/>, and the sun,
/// ambient light, fog and sky colours follow it.
/// </summary>
public sealed class RenderSettings : Component
{
    public Vector4 AmbientColor = new(0.35f, 0.38f, 0.45f, 1f);

    /// <summary>Ambient light from below: the ground's colour bounced back, darker and warmer than the sky's.</summary>
    public Vector4 GroundColor = new(0.24f, 0.22f, 0.18f, 1f);
    public bool FogEnabled = true;
    public Vector4 FogColor = new(0.62f, 0.72f, 0.85f, 1f);
    public float FogStart = 40f;
    public float FogEnd = 220f;

    public bool DayNightCycle;
    public float DayLengthSeconds = 600f;
    public float TimeOfDay = 0.4f;

    /// <summary>Night colours the day fades into.</summary>
    public Vector4 NightAmbient = new(0.08f, 0.1f, 0.18f, 1f);
    public Vector4 NightFog = new(0.04f, 0.05f, 0.1f, 1f);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Settings.Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(World).Settings.Remove(this);

    protected internal override void Update()
    {
        if (!DayNightCycle || DayLengthSeconds <= 0) return;
        TimeOfDay = (TimeOfDay + Time.DeltaTime / DayLengthSeconds) % 1f;
    }

    /// <summary>How bright the day is at a time of day: 0 at night, 1 around noon, smooth at dawn and dusk.</summary>
    public static float Daylight(float timeOfDay)
    {
        var sunHeight = MathF.Sin((timeOfDay - 0.25f) * MathF.Tau);
        return MathUtil.Clamp01((sunHeight + 0.15f) / 0.5f);
    }

    /// <summary>The lighting now, given the scene's sun (or null for a default one).</summary>
    public Lighting Evaluate(DirectionalLight? sun)
    {
        var sunColor = sun?.Color ?? new Vector4(1f, 0.96f, 0.88f, 1f);
        var sunDir = sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var intensity = sun?.Intensity ?? 1f;
        if (!DayNightCycle)
            return new Lighting(AmbientColor, sunColor, sunDir, intensity, FogEnabled, FogColor, FogStart, FogEnd, Colors.White, GroundColor, 1f);

        var day = Daylight(TimeOfDay);
        // The sun turns about the X axis: rising in the east (+X), setting in the west.
        var angle = (TimeOfDay - 0.25f) * MathF.Tau;
        var dir = Vector3.Normalize(new Vector3(-MathF.Cos(angle), -MathF.Sin(angle), 0.35f));
        if (day <= 0) dir = new Vector3(0.3f, -1f, 0.2f); // moonlight from above
        var dusk = 1 - MathF.Abs(day * 2 - 1); // strongest half way through dawn and dusk
        var warm = Colors.Lerp(sunColor, new Vector4(1f, 0.55f, 0.3f, 1f), dusk);
        var moon = new Vector4(0.45f, 0.5f, 0.7f, 1f);
        return new Lighting(
            Colors.Lerp(NightAmbient, AmbientColor, day),
            Colors.Lerp(moon, warm, day),
            Vector3.Normalize(dir),
            intensity * (0.25f + 0.75f * day),
            FogEnabled,
            Colors.Lerp(NightFog, FogColor, day),
            FogStart, FogEnd,
            Colors.Lerp(new Vector4(0.1f, 0.12f, 0.22f, 1f), Colors.White, day),
            Colors.Lerp(NightAmbient * 0.5f, GroundColor, day) with { W = 1 },
            day);
    }

    /// <summary>The lighting of a world with no settings object: the defaults above.</summary>
    public static Lighting Default(DirectionalLight? sun) =>
        new(new Vector4(0.35f, 0.38f, 0.45f, 1f), sun?.Color ?? new Vector4(1f, 0.96f, 0.88f, 1f),
            sun?.Direction ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), sun?.Intensity ?? 1f,
            false, Colors.Grey, 50f, 200f, Colors.White, new Vector4(0.24f, 0.22f, 0.18f, 1f), 1f);
}
