using Korrin.Engine.Persistence;

namespace Korrin.Engine.Rendering;

/// <summary>The player's picture quality choice, remembered with the other settings.</summary>
public enum QualityLevel { Low, Medium, High }

/// <summary>
/// What a quality level turns on. <see cref="ShadowMapSize"/> 0 draws no shadows;
/// <see cref="ShadowTaps"/> is the number of depth samples per pixel (softer edges cost more);
/// <see cref="DrawDistance"/> caps every camera's far clip, and fog closes in before it;
/// <see cref="MaxParticles"/> bounds the effects alive at once; <see cref="Msaa"/> asks the
/// driver for multisampling when the window opens.
/// </summary>
public readonly record struct QualityProfile(int ShadowMapSize, int ShadowTaps, float ShadowRange, float DrawDistance, int MaxParticles, bool Msaa);

public static class RenderQuality
{
    public const string StoreKey = "Graphics.Quality";

    /// <summary>Medium: shadows on at a size a software renderer keeps at 60 frames a second.</summary>
    public const QualityLevel Default = QualityLevel.Medium;

    public static QualityProfile Profile(QualityLevel level) => level switch
    {
        QualityLevel.Low => new QualityProfile(0, 0, 0, 160f, 64, false),
        QualityLevel.High => new QualityProfile(2048, 4, 70f, 500f, 512, true),
        _ => new QualityProfile(1024, 4, 45f, 280f, 256, false),
    };

    /// <summary>The stored level; an unknown stored number reads as the default.</summary>
    public static QualityLevel Load(IKeyValueStore store)
    {
        var n = store.GetInt(StoreKey, (int)Default);
        return n is >= (int)QualityLevel.Low and <= (int)QualityLevel.High ? (QualityLevel)n : Default;
    }

    public static void Save(IKeyValueStore store, QualityLevel level) => store.SetInt(StoreKey, (int)level);

    /// <summary>The next level in the settings screen's cycle: low, medium, high, low.</summary>
    public static QualityLevel Next(QualityLevel level) => level == QualityLevel.High ? QualityLevel.Low : level + 1;
}
