namespace Korrin.Game.Levels;

using Korrin.Game.Core;

/// <summary>
/// The round of a survival level: there is no waiting phase, so the game is in progress and
/// fighting counts (damage applies) from the moment the level starts, on every peer.
/// </summary>
public sealed class SurvivalRound : Component
{
    protected override void Start()
    {
        if (Korrin.gameManager is not { } game) return;
        game.IsPlaying = true;
        game.IsBattleStart = true;
    }
}
