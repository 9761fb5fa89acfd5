using Korrin.Engine.Networking.Replication;

namespace Korrin.Game.Characters;

/// <summary>
/// Hunger and thirst of a player character. Two levels fall slowly on the server (food by 1
/// every <see cref="HungerInterval"/> seconds, water every <see cref="ThirstInterval"/>), and a
/// character whose water or food has run out loses hit points every second while alive: 2 for
/// no water, 1 for no food, through the normal damage rule (so nothing before the battle starts).
/// Eating and drinking raise them; a respawn fills both. The save store reads and restores them.
/// <para>
/// Replicated, a set of its own: <c>Hungry</c> (bit 1), <c>Water</c> (bit 2). Only the server
/// changes them; the owner's requests with an amount are accepted from the host's own player
/// only, since a remote client's amounts come from the item it uses (<see cref="CharacterSystem.CmdUseItem"/>).
/// </para>
/// </summary>
public partial class CharacterLiving : NetworkBehaviour, ICharacterNeeds
{
    public const float StomachInterval = 1, HungerInterval = 15, ThirstInterval = 10;

    /// <summary>Hit points lost each second without water, and without food.</summary>
    public const byte ThirstDamage = 2, HungerDamage = 1;

    [SyncVar] private byte _Hungry = 100;
    [SyncVar] private byte _Water = 100;

    public byte HungryMax { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;

    /// <summary>The body that takes need damage and healing; found on this object when first enabled.</summary>
    public CharacterSystem? character;

    private bool _started;
    private double _nextStomach, _nextHunger, _nextThirst;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        character ??= GetComponent<CharacterSystem>();
        var now = Time.TimeAsDouble;
        _nextStomach = now + StomachInterval;
        _nextHunger = now + HungerInterval;
        _nextThirst = now + ThirstInterval;
    }

    protected override void Update()
    {
        if (_Hungry > HungryMax) Hungry = HungryMax;
        if (_Water > WaterMax) Water = WaterMax;
        var now = Time.TimeAsDouble;
        // Each timer fires as often as it came due, so a long frame loses no tick.
        while (now >= _nextThirst)
        {
            _nextThirst += ThirstInterval;
            if (DecidesHere && _Water > 0) Water = (byte)(_Water - 1);
        }
        while (now >= _nextHunger)
        {
            _nextHunger += HungerInterval;
            if (DecidesHere && _Hungry > 0) Hungry = (byte)(_Hungry - 1);
        }
        while (now >= _nextStomach)
        {
            _nextStomach += StomachInterval;
            if (DecidesHere) StomachCheck();
        }
    }

    private void StomachCheck()
    {
        if (character == null || !character.IsAlive) return;
        if (_Water == 0) character.ApplyDamage(ThirstDamage, Vector3.UnitY, character.NetID, 0);
        if (_Hungry == 0) character.ApplyDamage(HungerDamage, Vector3.UnitY, character.NetID, 0);
    }

    /// <summary>Receiver of "Respawn": full food and water again.</summary>
    public void Respawn()
    {
        if (!DecidesHere) return;
        Hungry = HungryMax;
        Water = WaterMax;
    }

    // ---- owner entry points (animation events, the host's own items) ----

    public void Eating(byte num) => CallCmdEatUpdate(num);

    public void Drinking(byte num) => CallCmdDrinkUpdate(num);

    public void Healing(byte num)
    {
        if (character != null) CallCmdHealthUpdate(num);
    }

    [Command]
    internal void CmdEatUpdate(byte num)
    {
        if (CharacterSystem.RefusedAmount(this, nameof(CmdEatUpdate))) return;
        Eat(num);
    }

    [Command]
    internal void CmdDrinkUpdate(byte num)
    {
        if (CharacterSystem.RefusedAmount(this, nameof(CmdDrinkUpdate))) return;
        Drink(num);
    }

    [Command]
    internal void CmdHealthUpdate(byte num)
    {
        if (CharacterSystem.RefusedAmount(this, nameof(CmdHealthUpdate))) return;
        character?.Heal(num);
    }

    // ---- server ----

    /// <summary>(Server) food goes up by <paramref name="num"/>, never above <see cref="HungryMax"/>.</summary>
    public void Eat(byte num)
    {
        if (DecidesHere) Hungry = (byte)Math.Min(_Hungry + num, HungryMax);
    }

    /// <summary>(Server) water goes up by <paramref name="num"/>, never above <see cref="WaterMax"/>.</summary>
    public void Drink(byte num)
    {
        if (DecidesHere) Water = (byte)Math.Min(_Water + num, WaterMax);
    }
}
