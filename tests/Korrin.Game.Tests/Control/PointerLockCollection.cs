namespace Korrin.Game.Tests.Control;

/// <summary>Tests that set the process-wide pointer lock run alone, not beside other tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerLockCollection
{
    public const string Name = "Pointer lock";
}
