namespace Korrin.Game.Core;

/// <summary>What the save store answers when a character is created: success and the new save's key.</summary>
public readonly record struct CreateResult(bool IsSuccess, string CharacterKey)
{
    public static CreateResult Failed { get; } = new(false, "");
}
