using Korrin.Game.Control;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Characters;

/// <summary>
/// A human character (players and AI soldiers): switches its motor and capsule with its
/// visibility, starts afresh with its starter items on respawn, and drives the animation
/// parameters "Velocity", "Shoot", "Shoot_Type", "BodyState" and "Crouch" (any stance but standing).
/// </summary>
public partial class HumanCharacter : CharacterSystem
{
    private bool _started;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started) return;
        _started = true;
        animator?.SetInteger("Shoot_Type", AttackType);
    }

    protected override void Update()
    {
        base.Update();
        animator?.SetInteger("BodyState", MovementIndex);
        animator?.SetBool("Crouch", MovementIndex > 0);
    }

    /// <summary>
    /// Death and revival: the owner's view and first-person controller, the motor and the
    /// capsule switch with the character, and a seat in a vehicle is left either way.
    /// </summary>
    public override void SetEnable(bool enable)
    {
        if (GetComponent<PlayerView>() is { } view) view.Enabled = enable;
        if (GetComponent<FPSController>() is { } fps) fps.Enabled = enable;
        foreach (var seat in GetComponents<ICharacterDriver>()) seat.NoVehicle();
        if (Motor != null)
        {
            Motor.Enabled = enable;
            Motor.Reset();
        }
        if (controller != null) controller.Enabled = enable;
        base.SetEnable(enable);
    }

    public override void OnThisThingDead()
    {
        if (NetID != DamagePackage.NoPlayer) RemoveCharacterData();
    }

    /// <summary>
    /// A player's death tells the round manager (his rank in a battle); then the kill is credited
    /// (a death to the victim, a kill to the killer) and announced. Acts on the server only.
    /// </summary>
    public override void OnKilled(int killer, int me, string killtype)
    {
        if (Hub.NetworkGameplay is not { scoreManager: { } scores } gameplay) return;
        if (NetID != DamagePackage.NoPlayer) gameplay.PlayerKilled(OwnerConnectionId);
        scores.UpdateScore(LastHitByID, NetID, 1);
    }

    public override void OnRespawn()
    {
        inventory?.SetupStarterItem();
        alreadyDead = false;
    }

    public override void PlayMoveAnimation(float magnitude) => animator?.SetFloat("Velocity", magnitude);

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (animator == null) return;
        if (attacking) animator.SetTrigger("Shoot");
        animator.SetInteger("Shoot_Type", attacktype);
    }

    /// <summary>Receiver of "OnEquipChanged": the held item's handling kind.</summary>
    public void OnEquipChanged(int type) => animator?.SetInteger("Shoot_Type", type);
}
