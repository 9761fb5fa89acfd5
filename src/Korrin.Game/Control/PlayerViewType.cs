namespace Korrin.Game.Control;

/// <summary>Which camera shows the player's character.</summary>
public enum PlayerViewType
{
    FirstVeiw = 0,
    ThirdView = 1,
    FreeView = 2,
    None = 3,
}
