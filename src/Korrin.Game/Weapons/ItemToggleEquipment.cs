using Korrin.Engine.Audio;

namespace Korrin.Game.Weapons;

/// <summary>
/// A held model that switches something on it when the character acts, such as a lamp: acting
/// plays <see cref="SoundFire"/> and puts <see cref="ItemToggle"/> in the <see cref="IsActive"/> state.
/// On a character with an <see cref="ItemToggleSync"/> the object follows the switch the server
/// decided instead, so every peer shows the lamp lit or dark alike.
/// </summary>
public class ItemToggleEquipment : ItemEquipment
{
    public CharacterSystem? character;

    /// <summary>The object switched, under the model (a lamp's light).</summary>
    public GameObject? ItemToggle;

    /// <summary>The state acting puts <see cref="ItemToggle"/> in.</summary>
    public bool IsActive = true;

    public AudioSource? audioSource;
    public string SoundFire = "";

    /// <summary>Handed to the character, which plays one when its attacks hit.</summary>
    public string[] DamageSound = [];

    private bool _started;
    private ItemToggleSync? _switch;

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        audioSource ??= GetComponent<AudioSource>();
        character = GameObject.Root.GetComponent<CharacterSystem>();
        if (character != null) character.DamageSound = DamageSound;
        ShowSwitch();
    }

    protected override void LateUpdate() => ShowSwitch();

    // The switch is looked for until found: a model may be put under its character after it was enabled.
    private void ShowSwitch()
    {
        _switch ??= GameObject.Root.GetComponent<ItemToggleSync>();
        if (_switch != null && ItemToggle != null && ItemToggle.ActiveSelf != _switch.IsOn) ItemToggle.SetActive(_switch.IsOn);
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (audioSource != null && audioSource.Enabled && SoundFire.Length > 0) audioSource.PlayOneShot(SoundFire);
        ShowSwitch();
        if (_switch == null) ItemToggle?.SetActive(IsActive);
    }
}
