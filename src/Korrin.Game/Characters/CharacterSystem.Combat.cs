using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Characters;

// Attacks: the owner asks, the server checks and echoes the request to every peer, and every
// peer simulates the same hits (only the server's change hit points). A remote client's damage
// request is rebuilt from the server's own knowledge: the sender's id and team, the weapon in its
// hands and that weapon's numbers and fire rate; a shot must start near the character.
public partial class CharacterSystem
{
    /// <summary>Farthest a shot or sweep may start from the character's attack origin, metres.</summary>
    public const float ShotOriginReach = 2.5f;

    /// <summary>Share of a weapon's fire rate that network timing may take off the gap between two shots.</summary>
    public const float FireRateTolerance = 0.25f;

    /// <summary>Least gap between two built-in attacks of a remote client, seconds.</summary>
    public const float BuiltInAttackInterval = 0.25f;

    // Game time of the last attack request the server accepted from the owner.
    private double _lastAttackTime = double.NegativeInfinity;

    private ItemManager? Database => Hub.ItemManager;

    /// <summary>The world point attacks and interactions are measured from.</summary>
    public Vector3 AttackOrigin => Transform.Position + DamageOffset;

    // ---- asking ----

    public void AttackAnimation(int attacktype)
    {
        AttackType = attacktype;
        CallCmdAttackAnimation((byte)attacktype);
    }

    public void AttackAnimation() => CallCmdAttackAnimation((byte)AttackType);

    public void AttackTo(Vector3 direction, byte attacktype) => CallCmdattackTo(direction, attacktype);

    /// <summary>The built-in attack, straight ahead from <see cref="DamageOffset"/>.</summary>
    public void DoDamage() =>
        DoDamage(Transform.Position + DamageOffset, Transform.Forward, 1, 0, 1, Damage, DamageLength, Penetrate, NetID, Team);

    public void DoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team) =>
        CallCmddoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);

    /// <summary>A shot with the weapon of item index <paramref name="itemid"/>; every peer reads the weapon's numbers itself.</summary>
    public void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed) =>
        CallCmddoDamagebyItemIndex(origin, direction, itemid, seed);

    public void DoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (rayActive != null && rayActive.OverlapTest(origin, direction, damage, distance, dot, id, team)) PlayDamageSound();
        CallCmddoOverlapDamage(origin, direction, damage, distance, dot, id, team);
    }

    // ---- the server ----

    [Command]
    internal void CmdAttackAnimation(byte attacktype)
    {
        CallRpcAttackAnimation(attacktype);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcAttackAnimation(byte attacktype) => PlayAttackAnimation(true, attacktype);

    [Command]
    internal void CmdattackTo(Vector3 direction, byte attacktype) => PlayAttackAnimation(true, attacktype);

    [Command]
    internal void CmddoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (SentByRemoteClient)
        {
            if (!CheckShot(nameof(CmddoDamage), origin, direction)) return;
            var weapon = HeldWeapon();
            if (!TakeAttackTurn(nameof(CmddoDamage), weapon?.FireRate ?? BuiltInAttackInterval)) return;
            if (weapon is not null)
                (num, spread, damage, distance, penetrate) = (weapon.BulletNum, weapon.Spread, weapon.Damage, weapon.Distance, weapon.MaxPenetrate);
            else
                (num, spread, damage, distance, penetrate) = (1, 0, Damage, DamageLength, Penetrate);
            (id, team) = (NetID, Team);
        }
        CallRpcdoDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcdoDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team) =>
        doDamage(origin, direction, num, spread, seed, damage, distance, penetrate, id, team);

    [Command]
    internal void CmddoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (SentByRemoteClient)
        {
            if (!CheckShot(nameof(CmddoDamagebyItemIndex), origin, direction)) return;
            if (WeaponOf(itemid) is not { } weapon)
            {
                Log.Warning($"{nameof(CmddoDamagebyItemIndex)} from '{Name}' refused: item {itemid} is no weapon");
                return;
            }
            if (HeldItemIndex() != itemid || inventory != null && !inventory.HoldsOnServer(itemid))
            {
                Log.Warning($"{nameof(CmddoDamagebyItemIndex)} from '{Name}' refused: item {itemid} is not in its hands");
                return;
            }
            if (!TakeAttackTurn(nameof(CmddoDamagebyItemIndex), weapon.FireRate)) return;
        }
        CallRpcdoDamagebyItemIndex(origin, direction, itemid, seed);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcdoDamagebyItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed)
    {
        if (WeaponOf(itemid) is not { } weapon) return;
        doDamage(origin, direction, weapon.BulletNum, weapon.Spread, seed, weapon.Damage, weapon.Distance, weapon.MaxPenetrate, NetID, Team);
    }

    [Command]
    internal void CmddoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (SentByRemoteClient)
        {
            if (!CheckShot(nameof(CmddoOverlapDamage), origin, direction) || !float.IsFinite(dot)) return;
            var weapon = HeldWeapon();
            if (!TakeAttackTurn(nameof(CmddoOverlapDamage), weapon?.FireRate ?? BuiltInAttackInterval)) return;
            (damage, distance) = weapon is not null ? (weapon.Damage, weapon.Distance) : (Damage, DamageLength);
            // A sweep reaches at most the half-space in front of the character.
            dot = Math.Clamp(dot, 0f, 1f);
            (id, team) = (NetID, Team);
        }
        CallRpcdoOverlapDamage(origin, direction, damage, distance, dot, id, team);
    }

    [ClientRpc(AlsoOnServer = true)]
    internal void RpcdoOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team) =>
        doOverlapDamage(origin, direction, damage, distance, dot, id, team);

    // ---- every peer ----

    public void doDamage(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float distance, byte penetrate, int id, byte team)
    {
        if (rayActive != null && rayActive.ShootRay(origin, direction, num, spread, seed, damage, distance, penetrate, id, team)) PlayDamageSound();
        if (inventory != null && !IsLocalPlayer) ShowThirdPersonShot(direction, num, spread, seed);
    }

    public void doOverlapDamage(Vector3 origin, Vector3 direction, byte damage, float distance, float dot, int id, byte team)
    {
        if (rayActive != null && rayActive.Overlap(origin, direction, damage, distance, dot, id, team)) PlayDamageSound();
        if (inventory != null && !IsLocalPlayer) ShowThirdPersonShot(direction, 1, 0, 0);
    }

    /// <summary>The weapon model in the hands shows the shot to the other players.</summary>
    private void ShowThirdPersonShot(Vector3 direction, byte num, byte spread, byte seed)
    {
        var hands = HandsSticker();
        if (hands == null) return;
        // Into a kept list: AI bursts shoot every frame, and every peer shows every shot.
        _shotModels.Clear();
        hands.GameObject.GetComponentsInChildren(_shotModels);
        foreach (var model in _shotModels) model.Action(direction, num, spread, seed);
        _shotModels.Clear();
    }

    private readonly List<ItemEquipment> _shotModels = [];

    // ---- checks ----

    /// <summary>The weapon view of item index <paramref name="itemid"/> in the database, or null.</summary>
    private FPSWeaponEquipment? WeaponOf(int itemid) => Database?.GetFPSitem(itemid) as FPSWeaponEquipment;

    /// <summary>The weapon in the character's hands as the server knows it (shown and held in the server's copy), or null.</summary>
    private FPSWeaponEquipment? HeldWeapon()
    {
        var index = HeldItemIndex();
        return inventory == null || inventory.HoldsOnServer(index) ? WeaponOf(index) : null;
    }

    private ItemSticker? HandsSticker()
    {
        if (inventory == null) return null;
        foreach (var sticker in inventory.itemStickers)
            if (sticker != null && sticker.equipType == EquipType.PrimaryUse) return sticker;
        return null;
    }

    /// <summary>
    /// The item index in the character's hands as announced in its sticker text (what every
    /// peer shows), or -1. The server accepts a sticker text only when its copy of the
    /// inventory holds every item shown.
    /// </summary>
    public int HeldItemIndex()
    {
        var hands = HandsSticker();
        if (hands == null || inventory == null) return -1;
        var reader = StickerText.Read(inventory.StickerTextData);
        while (reader.MoveNext())
            if (reader.Position == hands.Index) return reader.Value;
        return -1;
    }

    private bool CheckShot(string command, Vector3 origin, Vector3 direction)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || direction == Vector3.Zero)
        {
            Log.Warning($"{command} from '{Name}' refused: bad origin or direction");
            return false;
        }
        if (Vector3.Distance(origin, AttackOrigin) > ShotOriginReach)
        {
            Log.Warning($"{command} from '{Name}' refused: the shot starts too far from the character");
            return false;
        }
        if (HP == 0)
        {
            Log.Warning($"{command} from '{Name}' refused: the character is dead");
            return false;
        }
        return true;
    }

    /// <summary>Takes the next attack turn when the gap since the last accepted one is long enough.</summary>
    private bool TakeAttackTurn(string command, float interval)
    {
        var now = Time.TimeAsDouble;
        if (now - _lastAttackTime < interval * (1 - FireRateTolerance))
        {
            Log.Warning($"{command} from '{Name}' refused: faster than the fire rate");
            return false;
        }
        _lastAttackTime = now;
        return true;
    }

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
