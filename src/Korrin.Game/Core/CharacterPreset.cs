namespace Korrin.Game.Core;

/// <summary>
/// One playable character model, configured in the scene. <see cref="Character"/> names the
/// object template the server creates for a player who chose this preset.
/// </summary>
public sealed class CharacterPreset
{
    /// <summary>Name of the character object template.</summary>
    public string Character = "";

    /// <summary>Name of the template of the character's look alone (no behaviour), shown by the menus.</summary>
    public string Model = "";
    public string Icon = "";
    public string Name = "";
    public string Description = "";
}
