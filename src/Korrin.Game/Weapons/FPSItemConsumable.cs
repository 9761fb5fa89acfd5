using Korrin.Engine.Animation;
using Korrin.Engine.Audio;

namespace Korrin.Game.Weapons;

using Korrin.Game.Core;

/// <summary>
/// What throwables and usable items share: the trigger with its rate and hold rule, the item
/// consumed per action, and the use that checks the inventory, acts (now, or when the animation
/// calls <see cref="FPSItemEquipment.OnAction"/>) and plays the attack animation on every peer.
/// </summary>
public abstract class FPSItemConsumable : FPSItemEquipment
{
    /// <summary>Act repeatedly while the button is held; false needs a release between actions.</summary>
    public bool HoldFire;

    /// <summary>What the action makes: the thrown object, or the effect attached to the user.</summary>
    public TemplateRef? Item;

    /// <summary>Least seconds between actions.</summary>
    public float FireRate = 0.1f;

    /// <summary>Attack animation kind.</summary>
    public int UsingType;

    /// <summary>The inventory item consumed per action; looked up from <see cref="UsedItem"/> when unset.</summary>
    public ItemData? ItemUsed;

    /// <summary>Template name of <see cref="ItemUsed"/> in the item database.</summary>
    public string UsedItem = "";

    /// <summary>Actions consume nothing.</summary>
    public bool InfinityAmmo;

    /// <summary>The animation calls <see cref="FPSItemEquipment.OnAction"/> itself.</summary>
    public bool OnAnimationEvent;

    public CharacterSystem? character;
    public FPSController? fpsController;
    public float timeTemp;
    public AudioSource? audioSource;
    public Animator? animator;

    private bool _setUp;

    protected CharacterInventory? Inventory => character == null ? null : character.inventory;

    /// <summary>The item one action consumes: <see cref="ItemUsed"/>, or the definition named by <see cref="UsedItem"/>.</summary>
    public ItemData? ConsumedItem(ItemManager? db) =>
        ItemUsed ?? (UsedItem.Length > 0 ? db?.GetItemDataByTemplate(UsedItem) : null);

    // The view is made first and attached to the wielder after, so it looks the wielder up on first use.
    protected override void Start() => SetUp();

    protected void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        animator = GetComponentInChildren<Animator>();
        audioSource = GetComponentInChildren<AudioSource>();
        var root = GameObject.Root;
        character = root.GetComponent<CharacterSystem>() ?? root.GetComponentInChildren<CharacterSystem>();
        fpsController = root.GetComponent<FPSController>() ?? root.GetComponentInChildren<FPSController>();
        ItemUsed = ConsumedItem(KorrinHub.Of(World).ItemManager);
        timeTemp = Time.Time;
        if (character != null) character.SendMessage("OnEquipChanged", UsingType);
        OnSetUp();
    }

    protected virtual void OnSetUp() { }

    /// <summary>Acts once per press, or every <see cref="FireRate"/> seconds while held with <see cref="HoldFire"/>.</summary>
    protected void Press(ref bool held)
    {
        SetUp();
        if ((HoldFire || !held) && character != null && fpsController != null && Time.Time > timeTemp + FireRate)
        {
            Use();
            timeTemp = Time.Time;
        }
        held = true;
    }

    /// <summary>The inventory holds a unit to consume, or the action consumes none.</summary>
    protected bool HasUnit()
    {
        var inventory = Inventory;
        return ItemUsed == null || InfinityAmmo || inventory == null || inventory.CheckItem(ItemUsed, 1);
    }

    public virtual void Use()
    {
        SetUp();
        if (!HasUnit()) return;
        if (!OnAnimationEvent) OnAction();
        animator?.SetInteger("shoot_type", UsingType);
        animator?.SetTrigger("shoot");
        character?.AttackAnimation(UsingType);
    }

    /// <summary>Takes one unit of <see cref="ItemUsed"/> from the wielder's inventory, now, before the action is asked for.</summary>
    protected bool TakeUnit()
    {
        var inventory = Inventory;
        return ItemUsed != null && inventory != null && inventory.RemoveItem(ItemUsed, 1);
    }

    protected void PlayOnce(string clip)
    {
        if (audioSource != null && audioSource.Enabled && clip.Length > 0) audioSource.PlayOneShot(clip);
    }
}
