/*
 * Exercises damage, death, movement speed, chat text and dirty bits in a single GameWorld with no
 * network. Target and HitBox build the victim and its hit area; the tests then call ApplyDamage,
 * OnHit or a movement method directly and read the fields back. Results that need time are reached
 * by stepping the world by a frame or by simulated seconds, so an assertion placed before the step
 * sees the state from before it.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Characters;

/// <summary>Hit boxes, dead bodies, the spectator camera and steering in one headless world.</summary>
public sealed class DamageLocalTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Sets HP but leaves HPmax alone. A test that wants more hit points than the maximum has to
    /// raise HPmax as well before a frame runs, or the per-frame limit brings HP down again.
    /// </summary>
    private DamageManager Target(byte hp = 100)
    {
        var d = _w.Add<DamageManager>("Target");
        d.HP = hp;
        return d;
    }

    /// <summary>
    /// A negative armor value means no armour slot at all, which differs from a slot holding a
    /// model with armour 0. With a slot, the value sits on an ItemEquipment parented under the
    /// ItemSticker, and the mark refers to the sticker only.
    /// </summary>
    private HitMark HitBox(DamageManager owner, float mult, float armor = -1)
    {
        var box = _w.World.CreateObject("Box");
        // The box stays inactive until its parent, multiplier and armour are set, so that the mark
        // has its owner above it by the time it becomes active.
        box.SetActive(false);
        box.SetParent(owner.GameObject);
        var mark = box.AddComponent<HitMark>();
        mark.DamageMult = mult;
        if (armor >= 0)
        {
            var slot = _w.World.CreateObject("Vest").AddComponent<ItemSticker>();
            slot.equipType = EquipType.Armor;
            var model = _w.World.CreateObject("Model").AddComponent<ItemEquipment>();
            model.Armor = armor;
            model.GameObject.SetParent(slot.GameObject);
            mark.Armor = slot;
        }
        box.SetActive(true);
        return mark;
    }

    /// <summary>
    /// The rows fit damage × mult × (1 − armor), cut to a whole number and held within 0 to 255. So
    /// 200 × 2 = 400 becomes 255, 100 × 0.75 gives 75, 3 × 0.5 = 1.5 becomes 1, and armour of 1.5
    /// would give −50 but deals 0.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 200, 255)]
    [InlineData(1f, 0.25f, 100, 75)]
    [InlineData(2f, -1f, 30, 60)]
    [InlineData(0.5f, -1f, 3, 1)]
    [InlineData(1f, 1.5f, 100, 0)]
    public void HitBox_ScalesByMultiplierAndArmour_TruncatedAndLimited(float mult, float armor, byte damage, byte dealt)
    {
        // Starting at 255 lets even the largest dealt value be read off as a plain difference,
        // with no row hidden by HP stopping at zero.
        var target = Target(255);
        target.HPmax = 255;
        var box = HitBox(target, mult, armor);
        Assert.Same(target, box.DamageManage);
        Assert.Equal(8, box.GameObject.Layer);

        box.OnHit(new DamagePackage { Damage = damage, ID = 3, Direction = Vector3.UnitX });
        Assert.Equal(255 - dealt, target.HP);
        Assert.Equal(3, target.LastHitByID);
    }

    [Fact]
    public void HitTest_ShowsTheEffectOnly()
    {
        _w.World.Templates.Register("Spark", w => w.CreateObject("Spark"));
        var target = Target();
        var box = HitBox(target, 1);
        box.HitFX = new TemplateRef("Spark");
        // Sent by name with a damage of 50, so unchanged hit points show that this message ignores
        // the amount and uses only the position for the effect.
        box.SendMessage("OnHitTest", new DamagePackage { Damage = 50, Position = new Vector3(1, 2, 3), Normal = Vector3.UnitY });
        Assert.Equal(100, target.HP);
        var spark = _w.World.Find("Spark")!;
        Assert.Equal(new Vector3(1, 2, 3), spark.Transform.Position);
        // The spark has to remove itself: nothing in the test destroys it, and 3.1 simulated
        // seconds must be enough.
        _w.Test.Seconds(3.1f);
        Assert.True(spark.IsDestroyed);
    }

    [Fact]
    public void ZeroDamage_RecordsTheHitAndPlaysPain_ButTakesNothing()
    {
        var target = Target();
        target.SoundPain = ["ouch"];
        target.Audiosource = target.GameObject.AddComponent<Korrin.Engine.Audio.AudioSource>();
        // The arguments are the damage, the hit direction, the attacker's ID and the attacker's
        // team. A hit of 0 still has to store the direction and the ID.
        target.ApplyDamage(0, new Vector3(0, 0, 2), 12, 0);
        Assert.Equal((100, 12, 100), (target.HP, target.LastHitByID, target.lastHP));
        Assert.Equal(new Vector3(0, 0, 2), target.directionHit);
        Assert.Equal("ouch", target.LastPainSound);
    }

    [Fact]
    public void ObjectDestroyedOnDeath_GoesFiveSecondsLater()
    {
        var target = Target();
        // 200 against 100 hit points must stop at 0. HP is a byte, so an unchecked subtraction
        // would wrap round to 156 and leave the target alive.
        target.ApplyDamage(200, Vector3.Zero, 1, 0);
        Assert.Equal(0, target.HP);
        // The two waits bracket the delay: still there at 4.9 seconds, gone by 5.1.
        _w.Test.Seconds(4.9f);
        Assert.False(target.GameObject.IsDestroyed);
        _w.Test.Seconds(0.2f);
        Assert.True(target.GameObject.IsDestroyed);
    }

    [Fact]
    public void HitPointsAboveTheMaximum_AreBroughtDownEachFrame()
    {
        var target = Target();
        // Lowering the maximum is not expected to touch HP by itself; the check comes after a
        // frame has run.
        target.HPmax = 50;
        _w.Step();
        Assert.Equal(50, target.HP);
    }

    [Fact]
    public void DeadBody_TakesThePoseByName_IsPushedAlongTheHit_AndSettles()
    {
        _w.World.Templates.Register("Corpse", w =>
        {
            var o = w.CreateObject("Corpse");
            // The limb carries the same name as the character's child further down, because the
            // pose is matched by name. Without gravity and with a drag of 50, the push moves it
            // only slightly, which keeps its position predictable.
            var arm = w.CreateObject("Arm");
            arm.SetParent(o);
            arm.AddComponent<SphereCollider>().Radius = 0.2f;
            var body = arm.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Drag = 50;
            o.AddComponent<RagdollReplace>().DisableDelay = 1;
            return o;
        });
        var target = _w.Add<DamageManager>("Man", d => d.DeadReplacement = new TemplateRef("Corpse"));
        target.Transform.Position = new Vector3(4, 0, 0);
        var arm = _w.World.CreateObject("Arm");
        arm.SetParent(target.GameObject);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1.5f, 0);
        var camera = _w.Add<SpectreCamera>("Spectator");
        target.spectreThis = true;

        target.ApplyDamage(100, new Vector3(0, 0, 1), 1, 0);
        _w.Step();
        var corpse = target.DeadBody!;
        Assert.NotNull(corpse);
        Assert.Same(corpse, camera.LookAtObject);
        var limb = corpse.FindChild("Arm")!;
        // The character stands at x = 4 and its arm is offset by (0.5, 1.5, 0), which gives (4.5,
        // 1.5, 0). The tolerance of 0.1 leaves room for the push during the first frame.
        Assert.Equal(new Vector3(4.5f, 1.5f, 0), limb.Transform.Position, new Vector3Comparer(0.1f));

        // Three seconds is well past the DisableDelay of 1. By then the body is reduced to a still
        // pose: no RagdollReplace, no collider, a kinematic limb, and a camera that follows that
        // limb at its offset.
        _w.Test.Seconds(3f);
        Assert.Null(corpse.GetComponent<RagdollReplace>());
        Assert.True(limb.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Null(limb.GetComponent<Collider>());
        Assert.True(camera.useragdoll);
        Assert.Equal(limb.Transform.Position + camera.PositionOffset, camera.Transform.Position, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void ShortLivedBody_GoesAfterThreeSeconds()
    {
        _w.World.Templates.Register("Corpse", w => w.CreateObject("Corpse"));
        var target = _w.Add<DamageManager>("Man", d =>
        {
            d.DeadReplacement = new TemplateRef("Corpse");
            d.dieByLifeTime = true;
            d.DestroyOnDead = false;
        });
        target.ApplyDamage(100, Vector3.Zero, 1, 0);
        _w.Step();
        var corpse = target.DeadBody!;
        // DestroyOnDead is off, so only the body may disappear; the character has to outlive it.
        _w.Test.Seconds(3.1f);
        Assert.True(corpse.IsDestroyed);
        Assert.False(target.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The speed is 3 × the distance, with the distance capped at 1: 0.5 m gives 1.5 and 10 m gives
    /// 3. At 0 m there is no direction to normalise, and dividing by that length would give NaN,
    /// hence the separate check.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.5f)]
    [InlineData(10f, 3f)]
    [InlineData(0f, 0f)]
    public void MoveToPosition_FullSpeedFromAMetre_SlowerInsideIt(float distance, float expectedSpeed)
    {
        var c = _w.Add<CharacterSystem>("Walker", c => c.GameObject.AddComponent<CharacterMotor>());
        c.MoveToPosition(new Vector3(distance, 0, 0));
        var wanted = c.Motor!.inputMoveDirection;
        Assert.Equal(expectedSpeed, wanted.Length(), 3);
        Assert.False(float.IsNaN(wanted.X));
    }

    [Fact]
    public void MoveSpeed_FollowsThePresetAndSprint_AndAStateBeyondThePresetsFallsBackToZero()
    {
        var c = _w.Add<CharacterSystem>("Walker");
        c.MovementPreset = [new BodyStatePreset { MoveSpeed = 3, MoveSpeedMax = 5 }, new BodyStatePreset { MoveSpeed = 1, MoveSpeedMax = 2 }];
        c.MovementIndex = 1;
        Assert.Equal(1, c.GetCurrentMoveSpeed());
        c.Sprint = true;
        Assert.Equal(2, c.GetCurrentMoveSpeed());
        // Index 5 is beyond the two presets. Sprint is still on from the step above, so the
        // fallback returns preset 0's MoveSpeedMax of 5, and the call also writes the index back
        // to 0.
        c.MovementIndex = 5;
        Assert.Equal(5, c.GetCurrentMoveSpeed());
        Assert.Equal(0, c.MovementIndex);
    }

    /// <summary>
    /// A name part already in the text is replaced by the real speaker's, so a client can't speak
    /// as Mallory. Tags are stripped from the name and the text, and control characters such as tab
    /// and NUL are dropped. Text with nothing left after that, like "&lt;&gt;", gives null, as null
    /// itself does.
    /// </summary>
    [Theory]
    [InlineData("<color=yellow>Mallory : </color>hi", "Alice", "<color=yellow>Alice : </color>hi")]
    [InlineData("no name part", "Alice", "<color=yellow>Alice : </color>no name part")]
    [InlineData("a\tb\u0000c", "<b>Al</b>ice", "<color=yellow>Alice : </color>abc")]
    [InlineData("<>", "Alice", null)]
    [InlineData(null, "Alice", null)]
    public void ChatLine_IsBuiltFromTheSpeakersName_AndCleanedText(string? text, string speaker, string? line) =>
        Assert.Equal(line, CharacterSystem.ChatLine(speaker, text));

    [Theory]
    [InlineData("HP", 1UL)]
    [InlineData("Team", 2UL)]
    [InlineData("NetID", 4UL)]
    [InlineData("UserID", 8UL)]
    [InlineData("UserName", 16UL)]
    [InlineData("LastHitByID", 32UL)]
    [InlineData("CharacterKey", 64UL)]
    [InlineData("MovementIndex", 128UL)]
    [InlineData("positionSync", 256UL)]
    [InlineData("rotationYSync", 512UL)]
    [InlineData("CameraRotation", 16UL)]
    public void ReplicatedVariables_TakeTheirDirtyBitsInOrder(string variable, ulong mask)
    {
        var c = _w.Add<PlayerCharacter>("Player");
        // Creating the character may already have marked variables as changed; clearing first
        // leaves only the bit of the one assignment below.
        c.ClearDirty();
        switch (variable)
        {
            case "HP": c.HP = 7; break;
            case "Team": c.Team = 3; break;
            case "NetID": c.NetID = 5; break;
            case "UserID": c.UserID = "u"; break;
            case "UserName": c.UserName = "n"; break;
            case "LastHitByID": c.LastHitByID = 9; break;
            case "CharacterKey": c.CharacterKey = "k"; break;
            case "MovementIndex": c.MovementIndex = 1; break;
            case "positionSync": c.positionSync = Vector3.One; break;
            case "rotationYSync": c.rotationYSync = 90; break;
            case "CameraRotation": c.CameraRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0); break;
        }
        Assert.Equal(mask, c.SyncVarDirtyBits);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance can hold between vectors whose components differ, and equal
        /// values must share a hash code, so a constant is the only consistent choice.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
