using Korrin.Engine.Physics;

namespace Korrin.Game.Vehicles;

/// <summary>
/// A trigger volume around a car that hurts what the moving car runs into: the named message
/// "DirectDamage" goes to the root of whatever it enters, with damage growing with speed and
/// the kill credited to the driver. A hard crash into something solid also hurts the car.
/// Runs on every peer for the sound; only the server applies damage.
/// </summary>
public class CarDamage : Component
{
    /// <summary>The team of car damage: a character of this team is not hurt by cars.</summary>
    public const byte CarTeam = 3;

    public string ClashSound = "";

    /// <summary>Damage to what is hit, per metre per second of speed.</summary>
    public byte ClashDamage;

    /// <summary>Damage to the car itself, per metre per second, when it hits something solid above <see cref="VelocityThreshold"/>.</summary>
    public byte SelfClashDamage;

    public Car? Root;

    /// <summary>
    /// Slowest speed (m/s) that plays the crash sound and hurts anything. A parked car rocks on
    /// its springs, and a character walking along it enters its trigger again and again: below
    /// this speed that is a touch, not a crash.
    /// </summary>
    public float VelocityThreshold = 3;

    protected override void Awake() => Root ??= GetComponentInParent<Car>();

    /// <summary>Speed × damage per unit, truncated and limited to 0..255.</summary>
    public static byte ClashDamageFor(float speed, byte perUnit)
    {
        var damage = speed * perUnit;
        if (!(damage > 0)) return 0;
        return damage >= 255 ? (byte)255 : (byte)damage;
    }

    public void OnTriggerEnter(Collider other)
    {
        var car = Root;
        if (car == null || other == null || car.GetComponent<Rigidbody>() is not { } body) return;
        // What was hit is the nearest object up the hierarchy that takes damage; the car itself
        // and everybody seated in it (parented below it) are left alone.
        var target = other.GetComponentInParent<DamageManager>()?.GameObject ?? other.GameObject;
        if (target.GetComponentInParent<Car>() == car) return;
        var velocity = body.Velocity;
        var speed = velocity.Length();
        if (speed <= VelocityThreshold) return;
        if (car.Audiosource != null && ClashSound.Length > 0) car.Audiosource.PlayOneShot(ClashSound);
        var pack = new DamagePackage
        {
            Position = Transform.Position,
            Direction = velocity * 2,
            Normal = MathUtil.SafeNormalize(velocity),
            Damage = ClashDamageFor(speed, ClashDamage),
            ID = car.DriverPlayerID(),
            Team = CarTeam,
            DamageType = 0,
        };
        target.SendMessage("DirectDamage", pack);
        if (!other.IsTrigger && SelfClashDamage > 0)
            car.ApplyDamage(ClashDamageFor(speed, SelfClashDamage), -velocity, pack.ID, 0);
    }
}
