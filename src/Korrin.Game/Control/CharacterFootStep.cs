using Korrin.Engine.Audio;

namespace Korrin.Game.Control;

/// <summary>Plays a step sound each time a living character on the ground has moved <see cref="Delay"/> metres.</summary>
public class CharacterFootStep : Component
{
    public AudioSource? audios;
    public CharacterSystem? character;

    /// <summary>Distance moved since the last step sound, metres.</summary>
    public float delay;

    /// <summary>Names of the step clips.</summary>
    public string[] FoodSteps = [];

    /// <summary>Distance between step sounds, metres.</summary>
    public float Delay = 3;

    private bool _initialised;

    protected override void OnEnable()
    {
        if (_initialised) return;
        _initialised = true;
        audios = GetComponent<AudioSource>();
        character = GetComponent<CharacterSystem>();
    }

    protected override void Update()
    {
        if (character == null) return;
        if (character.Enabled && character.IsAlive && OnGround() && delay >= Delay)
        {
            PlaySound();
            delay = 0;
        }
        if (delay < Delay) delay += character.MoveVelocity.Length() * Time.DeltaTime;
    }

    private bool OnGround() => character!.Motor == null || character.Motor.grounded;

    private void PlaySound()
    {
        if (!OnGround() || FoodSteps.Length == 0 || audios == null) return;
        audios.PlayOneShot(FoodSteps[World.Random.Range(0, FoodSteps.Length)], 1);
    }
}
