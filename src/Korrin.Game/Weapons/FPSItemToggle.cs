using Korrin.Engine.Audio;

namespace Korrin.Game.Weapons;

/// <summary>
/// The first-person view of a held lamp such as a flashlight: each press of fire switches
/// <see cref="ItemToggle"/> (its light) on or off and shows the character acting to everyone.
/// On a character with an <see cref="ItemToggleSync"/> the press asks the server and the light
/// follows the switch it decides; the third-person model (<see cref="ItemToggleEquipment"/>)
/// shows the same switch to the others.
/// </summary>
public class FPSItemToggle : FPSItemEquipment
{
    /// <summary>The object switched, under the view (the lamp's light).</summary>
    public GameObject? ItemToggle;

    /// <summary>Attack animation kind shown while switching.</summary>
    public int UsingType;

    public string SoundFire = "";

    private CharacterSystem? _character;
    private AudioSource? _audio;
    private ItemToggleSync? _switch;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        _character = GameObject.Root.GetComponent<CharacterSystem>();
        ShowSwitch();
    }

    protected override void LateUpdate() => ShowSwitch();

    // The switch is looked for until found: a model may be put under its character after it was enabled.
    private void ShowSwitch()
    {
        _switch ??= GameObject.Root.GetComponent<ItemToggleSync>();
        if (_switch != null && ItemToggle != null && ItemToggle.ActiveSelf != _switch.IsOn) ItemToggle.SetActive(_switch.IsOn);
    }

    public override void Trigger()
    {
        if (!OnFire1)
        {
            if (_switch != null) _switch.RequestSwitch();
            else if (ItemToggle != null) ItemToggle.SetActive(!ItemToggle.ActiveSelf);
            if (_audio != null && _audio.Enabled && SoundFire.Length > 0) _audio.PlayOneShot(SoundFire);
            _character?.AttackAnimation(UsingType);
        }
        OnFire1 = true;
    }
}
