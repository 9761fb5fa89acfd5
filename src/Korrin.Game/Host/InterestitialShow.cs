namespace Korrin.Game.Host;

/// <summary>A marker for the interstitial advertisement object; it has no behaviour of its own.</summary>
public sealed class InterestitialShow : Component;
