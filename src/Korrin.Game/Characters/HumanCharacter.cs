using Korrin.Engine.Networking.Replication;
using Korrin.Game.Control;
using Korrin.Game.Vehicles;

namespace Korrin.Game.Characters;

/// <summary>
/// A human character (players and AI soldiers): switches its motor and capsule with its
/// visibility, starts afresh with its starter items on respawn, and drives the animation
/// parameters "Velocity", "Shoot", "Shoot_Type", "BodyState" and "Crouch" (any stance but standing).
/// <para>
/// Pills: a stock that gives back <see cref="RegetRate"/> hit points each second, one pill a
/// second, whether or not hit points were missing. The tick does not ask whether the character
/// is alive: pills left at death bring the hit points back up, and full hit points revive it.
/// <c>Pill</c> replicates with dirty bit 16, shared with <c>UserName</c>: a change of either sends both.
/// </para>
/// </summary>
public partial class HumanCharacter : CharacterSystem
{
    public const float PillInterval = 1;

    [SyncVar(Mask = 16)] private byte _Pill;

    /// <summary>Most pills the stock holds.</summary>
    public byte PillMax = 100;

    /// <summary>Hit points restored per pill.</summary>
    public byte RegetRate = 1;

    private bool _started;
    private double _nextPill;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_started) return;
        _started = true;
        _nextPill = Time.TimeAsDouble + PillInterval;
        animator?.SetInteger("Shoot_Type", AttackType);
    }

    protected override void Update()
    {
        base.Update();
        while (Time.TimeAsDouble >= _nextPill)
        {
            _nextPill += PillInterval;
            if (DecidesHere) PillTick();
        }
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
        DropBelongings();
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

    // ---- pills and heals ----

    private void PillTick()
    {
        if (_Pill == 0) return;
        if (HP < HPmax) SetHP((byte)Math.Min(HP + RegetRate, HPmax));
        Pill = (byte)(_Pill - 1);
    }

    public void UsePill(byte num) => CallCmdUsepill(num);

    public void UseHeal(byte num) => CallCmdUseheal(num);

    [Command]
    internal void CmdUsepill(byte num)
    {
        if (RefusedAmount(this, nameof(CmdUsepill))) return;
        AddPills(num);
    }

    [Command]
    internal void CmdUseheal(byte num)
    {
        if (RefusedAmount(this, nameof(CmdUseheal))) return;
        Heal(num);
    }

    /// <summary>(Server) the pill stock goes up by <paramref name="num"/>, never above <see cref="PillMax"/>.</summary>
    public void AddPills(byte num)
    {
        if (DecidesHere) Pill = (byte)Math.Min(_Pill + num, PillMax);
    }

    /// <summary>Receiver of "OnEquipChanged": the held item's handling kind.</summary>
    public void OnEquipChanged(int type) => animator?.SetInteger("Shoot_Type", type);
}
