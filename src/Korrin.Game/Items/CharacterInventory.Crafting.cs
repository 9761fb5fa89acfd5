using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Items;

// Crafting as the server sees it. The owner crafts on its own copy (ItemCrafterManager) and tells
// the server when a craft starts and when it ends; the server checks its copy at both moments,
// keeps its own clock between them, and only at the end takes the ingredients and adds the result.
// A refusal corrects the owner, which undoes what its screen did.
public partial class CharacterInventory
{
    /// <summary>
    /// How much sooner than the recipe's time an end may arrive after its start: both travel the
    /// same ordered channel, so only the jitter between two messages can shorten the gap.
    /// </summary>
    public const float CraftTimeTolerance = 0.5f;

    private int _craftOnServer = -1;
    private float _craftStartedOnServer;

    /// <summary>Owner: tells the server a craft of recipe <paramref name="recipe"/> (its position in the list) started.</summary>
    public void RequestCraftStart(int recipe)
    {
        if (IsNetworked && recipe >= 0) CallCmdCraftStart(recipe);
    }

    /// <summary>Owner: tells the server the running craft of recipe <paramref name="recipe"/> ended here, ingredients taken and result added.</summary>
    public void RequestCraftComplete(int recipe)
    {
        if (IsNetworked && recipe >= 0) CallCmdCraftComplete(recipe);
    }

    /// <summary>
    /// Server: the owner started crafting. The recipe must exist, the sender must be within its
    /// request budget, and the server's copy must hold the ingredients; then the server's clock
    /// for this craft starts. Nothing is taken yet.
    /// </summary>
    [Command]
    internal void CmdCraftStart(int recipe)
    {
        _craftOnServer = -1;
        if (!IsServerCopy) return;
        if (CraftRecipe(recipe, nameof(CmdCraftStart)) is not { } crafter) return;
        if (Server is { } server && !server.TakeRequest(CommandSender, RequestKind.Spawn, $"{nameof(CmdCraftStart)} for '{Name}'"))
        {
            CorrectOwner();
            return;
        }
        if (!CraftRules.HasNeeds(crafter, this))
        {
            RefuseRequest(nameof(CmdCraftStart), $"does not hold the ingredients of {crafter.ResultName}");
            return;
        }
        _craftOnServer = recipe;
        _craftStartedOnServer = Time.Time;
    }

    /// <summary>
    /// Server: the owner's craft ended. It must be the craft the server saw start, its time must
    /// be up (within <see cref="CraftTimeTolerance"/>), the server's copy must still hold the
    /// ingredients and the result must fit once they are gone; then the ingredients are taken
    /// and the result given. Anything else is refused and the owner corrected.
    /// </summary>
    [Command]
    internal void CmdCraftComplete(int recipe)
    {
        if (!IsServerCopy) return;
        var started = _craftOnServer;
        _craftOnServer = -1;
        if (CraftRecipe(recipe, nameof(CmdCraftComplete)) is not { } crafter) return;
        if (started != recipe)
        {
            RefuseRequest(nameof(CmdCraftComplete), $"no craft of {crafter.ResultName} was started");
            return;
        }
        if (Time.Time < _craftStartedOnServer + crafter.Duration - CraftTimeTolerance)
        {
            RefuseRequest(nameof(CmdCraftComplete), $"{crafter.ResultName} ended before its time");
            return;
        }
        if (!CraftRules.HasNeeds(crafter, this))
        {
            RefuseRequest(nameof(CmdCraftComplete), $"does not hold the ingredients of {crafter.ResultName}");
            return;
        }
        if (!CraftRules.ResultFits(crafter, this))
        {
            RefuseRequest(nameof(CmdCraftComplete), $"no room for {crafter.ResultName}");
            return;
        }
        CraftRules.TakeNeeds(crafter, this);
        foreach (var num in CraftRules.ResultUnits(crafter)) GiveOnServer(crafter.ItemResult, num, -1);
    }

    /// <summary>The recipe at that position of the scene's list; refused (logged, owner corrected) when there is none.</summary>
    private ItemCrafter? CraftRecipe(int recipe, string command)
    {
        var found = KorrinHub.Of(World).ItemCraftManager?.RecipeAt(recipe);
        if (found is null) RefuseRequest(command, $"unknown recipe {recipe.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return found;
    }
}
