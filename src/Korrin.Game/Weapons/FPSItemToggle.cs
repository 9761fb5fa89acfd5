using Korrin.Engine.Audio;

namespace Korrin.Game.Weapons;

/// <summary>
/// The first-person view of a held lamp such as a flashlight: each press of fire switches
/// <see cref="ItemToggle"/> (its light) on or off and shows the character acting to everyone.
/// The third-person model (<see cref="ItemToggleEquipment"/>) shows the lamp to the others.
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

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        _character = GameObject.Root.GetComponent<CharacterSystem>();
    }

    public override void Trigger()
    {
        if (!OnFire1)
        {
            if (ItemToggle != null) ItemToggle.SetActive(!ItemToggle.ActiveSelf);
            if (_audio != null && _audio.Enabled && SoundFire.Length > 0) _audio.PlayOneShot(SoundFire);
            _character?.AttackAnimation(UsingType);
        }
        OnFire1 = true;
    }
}
