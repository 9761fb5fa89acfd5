namespace Korrin.Game.Host;

/// <summary>Button targets that forward to <see cref="AdvertisingSystem"/>.</summary>
public sealed class AdController : Component
{
    public void ADShowTable() => AdvertisingSystem.ADShowTable();

    public void ADShowNative() => AdvertisingSystem.ADShowNative();
}
