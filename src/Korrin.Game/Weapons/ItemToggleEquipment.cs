using Korrin.Engine.Audio;

namespace Korrin.Game.Weapons;

/// <summary>
/// A held model that switches something on it when the character acts, such as a lamp: acting
/// plays <see cref="SoundFire"/> and puts <see cref="ItemToggle"/> in the <see cref="IsActive"/> state.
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

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        audioSource ??= GetComponent<AudioSource>();
        character = GameObject.Root.GetComponent<CharacterSystem>();
        if (character != null) character.DamageSound = DamageSound;
    }

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        if (audioSource != null && audioSource.Enabled && SoundFire.Length > 0) audioSource.PlayOneShot(SoundFire);
        ItemToggle?.SetActive(IsActive);
    }
}
