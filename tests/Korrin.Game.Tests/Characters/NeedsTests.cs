/*
 * Checks how food, water, pills and heals change a character's hit points as time passes in a
 * headless world. A test builds its character through Character, notes the world's start time and
 * steps forward with RunTo, then reads levels and hit points back. The eating, drinking and
 * healing tests call the commands directly and need no time to pass. xunit makes a new instance
 * for each test case, so no case sees another's world.
 */
namespace Korrin.Game.Tests.Characters;

using Korrin.Game.Core;

/// <summary>Hunger, thirst, pills and heals of one character in a headless world with stepped time.</summary>
public sealed class NeedsTests : IDisposable
{
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The object stays inactive until hit points and both components are in place, so nothing
    /// wakes with half-set values. DestroyOnDead is off so that a dead body can still be read by
    /// the assertions.
    /// </summary>
    private (HumanCharacter Body, CharacterLiving Needs) Character(byte hp = 100, byte hpMax = 100)
    {
        var o = _w.Create("Hero");
        o.SetActive(false);
        var body = o.AddComponent<HumanCharacter>();
        body.DestroyOnDead = false;
        body.HPmax = hpMax;
        body.HP = hp;
        var needs = o.AddComponent<CharacterLiving>();
        o.SetActive(true);
        return (body, needs);
    }

    /// <summary>Runs the world to half a second past whole second <paramref name="second"/> since the start.</summary>
    private void RunTo(double start, int second) => _w.Test.Seconds((float)(start + second + 0.5 - _w.World.Time.TimeAsDouble));

    /// <summary>
    /// Water at 0 costs 2 hit points a second. Food falls by one every 15 seconds, so 5 reaches 0
    /// at second 75 and the loss becomes 3. Seconds 1 to 74 cost 148 and 75 to 78 cost 12, 160 in
    /// all, which is why the character starts with 255.
    /// </summary>
    [Fact]
    public void NoWater_AndLittleFood_Cost2ThenAfterTheFifthHungerTick3HitPointsASecond()
    {
        var start = _w.World.Time.TimeAsDouble;
        var (body, needs) = Character(255, 255);
        needs.Water = 0;
        needs.Hungry = 5;
        var lost = new List<int>();
        var before = (int)body.HP;
        for (var s = 1; s <= 78; s++)
        {
            // Sampling half a second after the whole second keeps each reading clear of the tick
            // itself.
            RunTo(start, s);
            lost.Add(before - body.HP);
            before = body.HP;
        }
        Assert.All(lost.Take(74), l => Assert.Equal(2, l));
        Assert.All(lost.Skip(74), l => Assert.Equal(3, l));
        Assert.Equal((0, 0), (needs.Hungry, needs.Water));
        // Damage from hunger and thirst counts as the character's own hit.
        Assert.Equal(body.NetID, body.LastHitByID);
    }

    [Fact]
    public void Levels_FallOneEveryTenAndFifteenSeconds_AndARespawnFillsThem()
    {
        var start = _w.World.Time.TimeAsDouble;
        var (body, needs) = Character();
        RunTo(start, 30);
        Assert.Equal((98, 97), (needs.Hungry, needs.Water));
        Assert.Equal(100, body.HP);
        body.SendMessage("Respawn");
        Assert.Equal((100, 100), (needs.Hungry, needs.Water));
    }

    [Fact]
    public void BeforeTheBattleStarts_NeedsCostNothing()
    {
        var manager = _w.Create("GameManager").AddComponent<GameManager>();
        manager.IsBattleStart = false;
        KorrinHub.Of(_w.World).GameManager = manager;
        var start = _w.World.Time.TimeAsDouble;
        var (body, needs) = Character();
        needs.Water = 0;
        needs.Hungry = 0;
        RunTo(start, 5);
        Assert.Equal(100, body.HP);
    }

    [Theory]
    [InlineData(70, 60, 100)]
    [InlineData(20, 30, 50)]
    public void Eating_AndDrinking_RaiseTheLevel_NeverAboveItsMaximum(byte level, byte num, byte after)
    {
        var (_, needs) = Character();
        needs.Hungry = level;
        needs.Water = level;
        needs.CmdEatUpdate(num);
        needs.CmdDrinkUpdate(num);
        Assert.Equal((after, after), (needs.Hungry, needs.Water));
    }

    [Theory]
    [InlineData(90, 30, 100)]
    [InlineData(40, 30, 70)]
    [InlineData(0, 30, 0)] // dead: no heal, so no hidden body that could die again
    public void UseHeal_HealsTheLiving_NeverAboveTheMaximum(byte hp, byte num, byte after)
    {
        var (body, needs) = Character(hp == 0 ? (byte)1 : hp);
        // A dead case starts with 1 hit point and is killed by damage, so it goes through the real
        // death path.
        if (hp == 0) body.ApplyDamage(1, System.Numerics.Vector3.UnitY, -1, 0);
        Assert.Equal(hp, body.HP);
        body.CmdUseheal(num);
        Assert.Equal(after, body.HP);
        needs.CmdHealthUpdate(num);
        // The second heal works on the result of the first: 40 + 30 = 70, then 70 + 30 = 100.
        Assert.Equal(hp == 0 ? 0 : Math.Min(100, after + num), body.HP);
        Assert.Equal(hp != 0, body.IsAlive);
    }

    [Fact]
    public void PillsAtFullHitPoints_DrainOneASecond_AndHealNothing()
    {
        var start = _w.World.Time.TimeAsDouble;
        var (body, _) = Character();
        body.CmdUsepill(5);
        RunTo(start, 5);
        Assert.Equal((0, 100), (body.Pill, body.HP));
    }

    [Fact]
    public void Pills_GiveBackRegetRateEachSecond_UpToThePillMaximum()
    {
        var start = _w.World.Time.TimeAsDouble;
        var (body, _) = Character(50);
        body.PillMax = 8;
        body.CmdUsepill(20);
        // The 20 pills are cut to PillMax, 8. Three seconds then use 3 and heal 3, leaving 5 pills
        // and 53 hit points.
        Assert.Equal(8, body.Pill);
        RunTo(start, 3);
        Assert.Equal((5, 53), (body.Pill, body.HP));
    }
}
