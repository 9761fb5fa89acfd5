namespace Korrin.Game;

/// <summary>A handle on the game's assembly, for registering its component types with content loading.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
