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

    public override void OnThisThingDead()
    {
        if (NetID != DamagePackage.NoPlayer) RemoveCharacterData();
    }

    public override void PlayMoveAnimation(float magnitude) => animator?.SetInteger("LowerState", magnitude > 0.4f ? 1 : 0);
}
