using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Characters;

/// <summary>
/// A player's character: it stays (hidden) when it dies, so it can respawn, and drives the
/// "LowerState" and "UpperState" animation parameters. <c>CameraRotation</c> replicates with
/// dirty bit 16, shared with <c>UserName</c>: a change of either sends both.
/// </summary>
public partial class PlayerCharacter : HumanCharacter
{
    public bool ToggleFlashlight;

    [SyncVar(Mask = 16)] private Quaternion _CameraRotation = Quaternion.Identity;

    private bool _started;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started) return;
        _started = true;
        animator?.SetInteger("Shoot_Type", AttackType);
        DestroyOnDead = false;
    }

    protected override void Update()
    {
        base.Update();
        animator?.SetInteger("UpperState", 1);
    }

    /// <summary>A death for this player and, unless it killed itself, a kill for its killer (server only).</summary>
    public override void OnThisThingDead()
    {
        DropBelongings();
        if (NetID != DamagePackage.NoPlayer) RemoveCharacterData();
        if (Hub.NetworkGameplay?.scoreManager is not { } scores) return;
        scores.AddDead(1, NetID);
        if (LastHitByID != NetID) scores.AddScore(1, LastHitByID);
    }

    /// <summary>
    /// The round manager hears of the death (the rank in a battle); the kill, already credited
    /// when the character died, is announced to every peer unless the player killed itself.
    /// Crediting it a second time here would count every death twice.
    /// </summary>
    public override void OnKilled(int killer, int me, string killtype)
    {
        if (Hub.NetworkGameplay is not { scoreManager: { } scores } gameplay) return;
        if (NetID != DamagePackage.NoPlayer) gameplay.PlayerKilled(OwnerConnectionId);
        if (LastHitByID != NetID) scores.AnnounceKill(LastHitByID, NetID);
    }

    public override void PlayMoveAnimation(float magnitude) => animator?.SetInteger("LowerState", magnitude > 0.4f ? 1 : 0);
}
