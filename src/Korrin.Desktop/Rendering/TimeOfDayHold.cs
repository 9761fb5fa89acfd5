using Korrin.Engine.Rendering;
using Korrin.Engine.Scenes;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// Holds the lighting of whatever scene is loaded at one time of day (<c>--time-of-day</c>):
/// the scene's settings get the day and night cycle switched on and stopped at that time.
/// </summary>
internal sealed class TimeOfDayHold(float timeOfDay)
{
    private RenderSettings? _settings;

    public void Apply(World world)
    {
        if (_settings == null || _settings.GameObject.IsDestroyed) _settings = world.FindObjectOfType<RenderSettings>();
        if (_settings == null) return;
        _settings.DayNightCycle = true;
        _settings.DayLengthSeconds = 0;
        _settings.TimeOfDay = timeOfDay;
    }
}
