using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Ai;

using Korrin.Game.Core;

/// <summary>
/// A character kind for animals and other melee creatures (zombies): an attack in front of it,
/// a two-state move animation, and kill credit on death. When an attack animation starts the
/// creature stands for <see cref="StandAttackDuration"/> seconds, and the server strikes
/// <see cref="AttackHitDelay"/> seconds in (where the attack animation would call
/// <see cref="DoAttack"/>).
/// </summary>
public partial class AnimalCharacter : CharacterSystem
{
    public float DamageDirection = 0.5f;
    public float Force = 70;
    public float StandAttackDuration = 0.5f;
    public float timeTmp;

    /// <summary>Seconds from the start of the attack animation to the strike.</summary>
    public float AttackHitDelay = 0.25f;

    public AnimalCharacter()
    {
        CharacterKey = "";
        CurrentMoveSpeed = 0.9f;
        CurrentMoveSpeedMax = 1.5f;
        TurnSpeed = 5;
        PrimaryWeaponDistance = 1;
        Damage = 2;
        DamageLength = 1;
        Penetrate = 1;
        DamageOffset = Vector3.UnitY;
        SendRate = 5;
        HPmax = 100;
        DeadReplaceLifeTime = 180;
        DestroyOnDead = true;
    }

    protected override void Update()
    {
        base.Update();
        StrikeWhenDue();
        if (Time.Time > timeTmp + StandAttackDuration) spdMovAtkMult = 1;
    }

    public override void PlayMoveAnimation(float magnitude) => animator?.SetInteger("StateAnimation", magnitude > 0.4f ? 1 : 0);

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (!attacking) return;
        animator?.SetTrigger("Attacking");
        spdMovAtkMult = 0;
        timeTmp = Time.Time;
        if (DecidesHere) _strikeAt = Time.Time + AttackHitDelay;
    }

    /// <summary>When the pending strike lands (server); negative when none is pending. A timestamp, not a routine: zombies attack often.</summary>
    private float _strikeAt = -1;

    private void StrikeWhenDue()
    {
        if (_strikeAt < 0 || Time.Time < _strikeAt) return;
        _strikeAt = -1;
        if (DecidesHere && IsAlive && HP > 0) DoAttack();
    }

    /// <summary>The strike: the overlap damage in front of the creature.</summary>
    public void DoAttack() =>
        DoOverlapDamage(Transform.Position + DamageOffset, Transform.Forward * Force, Damage, DamageLength, DamageDirection, NetID, Team);

    public void Leap() { }

    public void AfterAttack() { }

    public override void SetEnable(bool enable)
    {
        if (GetComponent<PlayerView>() is { } view) view.Enabled = enable;
        if (GetComponent<FPSController>() is { } fps) fps.Enabled = enable;
        if (Motor != null)
        {
            Motor.Enabled = enable;
            Motor.Reset();
        }
        if (controller != null) controller.Enabled = enable;
        if (GetComponent<Vehicles.ICharacterDriver>() is { IsSeated: true } driver) driver.OutVehicle();
        base.SetEnable(enable);
    }

    public override void OnThisThingDead()
    {
        DropBelongings();
        if (NetID != DamagePackage.NoPlayer) RemoveCharacterData();
        // A death for the animal's id and a kill for its killer, credited on the server only.
        if (Hub.NetworkGameplay?.scoreManager is { } scores)
        {
            scores.AddDead(1, NetID);
            if (LastHitByID != NetID) scores.AddScore(1, LastHitByID);
        }
    }
}
