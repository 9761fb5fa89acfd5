namespace Korrin.Game.Characters;

/// <summary>
/// What a held gun and the aim trigger need of the wielder's first-person controller: zoom,
/// recoil, the hide-while-scoped flag of its camera and the primary trigger. The controller on
/// the character's object implements it; a character without one (AI) simply has none.
/// </summary>
public interface IFirstPersonControl
{
    /// <summary>Zoom is on.</summary>
    bool zooming { get; set; }

    /// <summary>Recoil offset (yaw, pitch) in degrees; the gun sets it per shot.</summary>
    Vector2 kickPower { get; set; }

    /// <summary>The held gun hides its view while zoomed (scopes).</summary>
    bool hideWhenScoping { get; set; }

    /// <summary>Toggles zoom with this field of view and view offset.</summary>
    void Zoom(float zoom, Vector3 offset);

    /// <summary>Presses (true) or releases (false) the held item's primary trigger.</summary>
    void Trigger1(bool fire);
}
