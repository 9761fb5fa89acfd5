/*
 * Tests the AI rules one at a time: how targets are listed, picked and lost, how a bot turns and
 * patrols, and when and where spawners create objects. World makes a game with an AIManager on its
 * hub; Target, Ai and Spawner then add objects to it, and each test steps time and reads the
 * public state. Many tests write that state by hand, such as a target or a timer, to reach one
 * rule without playing up to it. Bots and spawners are built switched off, so their settings are
 * in place before they first run.
 */
using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Ai;

using Korrin.Game.Core;

/// <summary>The registry, target choice, losing a target, turning and the spawner's rules, on a headless world.</summary>
public sealed class AiRulesTests
{
    /// <summary>
    /// The manager has to be put on the hub as well as created, since the tests reach it through
    /// Korrin.aiManager. The caller disposes the returned game.
    /// </summary>
    private static GameWorld World()
    {
        var g = new GameWorld();
        var registry = g.Add<AIManager>("AI");
        KorrinHub.Of(g.World).AiManager = registry;
        return g;
    }

    /// <summary>
    /// Makes a living target whose tag sits on the root only, so its collider child is not listed
    /// as a second target. The box is 2 high and centred 1 above the root, so it stands from the
    /// root's height to 2 above it.
    /// </summary>
    private static DamageManager Target(GameWorld g, string name, Vector3 at, string tag = "Player")
    {
        var o = g.Create(name);
        o.Tag = tag;
        o.Transform.Position = at;
        var body = g.Create(name + "Body");
        body.SetParent(o, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 2f, 0.6f);
        return o.AddComponent<DamageManager>();
    }

    private static AICharacterShooterNav Ai(GameWorld g, Vector3 at, Action<AICharacterShooterNav>? setup = null)
    {
        var o = g.Create("Bot");
        // Switched off until setup has run, so the components first become active with the
        // caller's values and not with their defaults.
        o.SetActive(false);
        o.Transform.Position = at;
        var pointer = g.Create("Pointer");
        pointer.SetParent(o, worldPositionStays: false);
        pointer.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        o.AddComponent<CharacterSystem>();
        var ai = o.AddComponent<AICharacterShooterNav>();
        setup?.Invoke(ai);
        o.SetActive(true);
        return ai;
    }

    [Fact]
    public void FindTargetTag_FirstRequestGivesNone_SecondTheObjectsFoundAtCreation_AndStaleTagsAreNotSearched()
    {
        using var g = World();
        var registry = Korrin.aiManager!;
        Target(g, "A", Vector3.Zero);
        // The first request for a tag returns null even though A already exists; callers have to
        // ask again to get the collector.
        Assert.Null(registry.FindTargetTag("Player"));
        var collector = registry.FindTargetTag("Player");
        Assert.NotNull(collector);
        Assert.Single(collector!.Targets);

        Target(g, "B", Vector3.One);
        collector.IsActive = false; // nobody asked since the last refresh
        g.Test.Seconds(0.3f);
        Assert.Single(collector.Targets);
        // Asking again marks the tag as wanted, so the next refresh, due within 0.15 s, finds B.
        // The 0.3 s before it passed without one because the collector was inactive.
        registry.FindTargetTag("Player");
        g.Test.Seconds(0.15f);
        Assert.Equal(2, collector.Targets.Count);
    }

    [Fact]
    public void TargetRefresh_ListsActiveTaggedObjectsInSceneOrder_ChildrenIncluded_DestroyedAndSwitchedOffLeftOut()
    {
        using var g = World();
        var registry = Korrin.aiManager!;
        var a = Target(g, "A", Vector3.Zero).GameObject;
        var gone = Target(g, "Gone", Vector3.Zero).GameObject;
        var off = Target(g, "Off", Vector3.Zero).GameObject;
        var holder = g.Create("Vehicle");
        var child = Target(g, "Rider", Vector3.Zero).GameObject;
        child.SetParent(holder, worldPositionStays: false);
        Target(g, "Zombie", Vector3.Zero, tag: "Enemy");
        registry.FindTargetTag("Player");
        var collector = registry.FindTargetTag("Player")!;
        // The order is that of the scene, not of distance, as all targets stand at the same point.
        // The rider is found below its vehicle, and the one tagged "Enemy" is left out.
        Assert.Equal([a, gone, off, child], collector.Targets);

        GameObject.DestroyImmediate(gone);
        off.SetActive(false);
        // Refreshes the list directly, so the test need not wait for the timed refresh.
        collector.SetTarget("Player");

        Assert.Equal([a, child], collector.Targets);
    }

    [Fact]
    public void FindTarget_TiesGoToTheLaterEntry_AndDistanceMoveToIsInclusive()
    {
        using var g = World();
        var first = Target(g, "First", new Vector3(20, 0, 0));
        var second = Target(g, "Second", new Vector3(-20, 0, 0));
        // Both targets are exactly 20 away, which tests two rules at once: a distance equal to
        // DistanceMoveTo still counts, and of two equal distances the later entry wins. At 19.99
        // neither is in range.
        var ai = Ai(g, Vector3.Zero, a => { a.RushMode = true; a.DistanceMoveTo = 20; });
        Korrin.aiManager!.FindTargetTag("Player");
        Assert.Same(second.GameObject, ai.findTarget());

        ai.DistanceMoveTo = 19.99f;
        Assert.Null(ai.findTarget());
        Assert.NotNull(first);
    }

    [Fact]
    public void FindTarget_SkipsDeadTargets_AndNeedsSightUnlessRushing()
    {
        using var g = World();
        var target = Target(g, "Far", new Vector3(0, 0, 10));
        var wall = g.Create("Wall");
        // The wall stands halfway to the target, from 2 left to 2 right and from -1 to 3 in
        // height, so it cuts the straight line between bot and target.
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.5f);
        var ai = Ai(g, Vector3.Zero);
        Korrin.aiManager!.FindTargetTag("Player");
        Assert.Null(ai.findTarget());
        ai.RushMode = true;
        Assert.Same(target.GameObject, ai.findTarget());
        // RushMode is still on here, so this shows that rushing skips the sight check but not the
        // check for dead targets.
        target.HP = 0;
        target.IsAlive = false;
        Assert.Null(ai.findTarget());
    }

    [Fact]
    public void AHiddenTargetInWeaponRange_IsChasedThenDroppedAfterTimeLoseTarget()
    {
        using var g = World();
        var target = Target(g, "Hider", new Vector3(0, 0, 10));
        var ai = Ai(g, Vector3.Zero, a => { a.TimeLoseTarget = 2; a.Fighting = false; });
        // The target is 10 away, well within 50, so it is the wall and not the distance that keeps
        // the bot from attacking.
        ai.character!.PrimaryWeaponDistance = 50;
        g.Step(2);
        // The target is given by hand and the lose timer starts at the current time, so the waits
        // below are measured from here.
        ai.ObjectTarget = target.GameObject;
        ai.PositionTarget = target.Transform.Position;
        ai.timeTmpLoseTarget = g.World.Time.Time;
        ai.aiTime = 100; // keep state 0
        var wall = g.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.5f);
        // After 1.5 s the limit of 2 s has not passed: the target is kept and its position is
        // still the place to move to. One more second makes 2.5 s, and the target is dropped.
        g.Test.Seconds(1.5f);
        Assert.Same(target.GameObject, ai.ObjectTarget);
        Assert.Equal(target.Transform.Position, ai.PositionMove);
        g.Test.Seconds(1f);
        Assert.Null(ai.ObjectTarget);
    }

    [Fact]
    public void AZeroLookDirection_GivesNoTurn_AndNeverANaNRotation()
    {
        using var g = World();
        var ai = Ai(g, Vector3.Zero, a => a.Fighting = false);
        ai.AIUpdateRate = 0.0001f; // no think step resets the direction
        g.Step();
        var before = ai.Transform.Rotation;
        ai.targetDirection = Vector3.Zero;
        g.Step(3);
        Assert.Equal(before, ai.Transform.Rotation);
        // A direction with a NaN part must not get into the rotation, because every later turn
        // starts from the rotation before it. The valid direction set afterwards shows that the
        // bot can still turn.
        ai.targetDirection = new Vector3(float.NaN, 0, 1);
        g.Step(3);
        Assert.True(float.IsFinite(ai.Transform.Rotation.W));
        ai.targetDirection = Vector3.UnitX;
        g.Step(60);
        // A dot product above 0.95 means the bot faces within about 18 degrees of the x axis.
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.UnitX) > 0.95f);
    }

    /// <summary>
    /// Builds a spawner for the template "Thing". Its radius is the x scale of its transform, so
    /// radius 5 means a scale of (5, 1, 5). Setup runs after these defaults and may override them,
    /// which the bad settings rely on.
    /// </summary>
    private static EnemySpawner Spawner(GameWorld g, Vector3 at, float radius, Action<EnemySpawner>? setup = null)
    {
        var o = g.Create("Spawner");
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(radius, 1, radius);
        var s = o.AddComponent<EnemySpawner>();
        s.ObjectSpawn = [new TemplateRef("Thing")];
        setup?.Invoke(s);
        o.SetActive(true);
        return s;
    }

    /// <summary>
    /// Registers a bare object as "Thing" and puts a GameNetwork on the hub. Call it before
    /// stepping a spawner, as a template name that is not registered makes the spawner log a
    /// warning and spawn nothing.
    /// </summary>
    private static void RegisterThing(GameWorld g)
    {
        g.World.Templates.Register("Thing", w => w.CreateObject("Thing"));
        KorrinHub.Of(g.World).GameNetwork = g.Add<GameNetwork>("Network");
    }

    [Fact]
    public void Spawn_WhenFullGivesEmptyEntries_AndSpawnsAgainAfterADeath()
    {
        using var g = World();
        RegisterThing(g);
        var spawner = Spawner(g, Vector3.Zero, 4, s => s.MaxObject = 2);
        g.Step();
        var made = spawner.Spawn(2);
        Assert.All(made, Assert.NotNull);
        // A full spawner still returns an array of the requested length, filled with nulls, so
        // callers have to check each entry.
        var full = spawner.Spawn(3);
        Assert.Equal(3, full.Length);
        Assert.All(full, Assert.Null);
        // Destroying one of the two at once frees one place. The next spawn fills it, and the
        // count is back at the maximum of 2.
        GameObject.DestroyImmediate(made[0]!);
        Assert.NotNull(spawner.Spawn());
        Assert.Equal(2, spawner.ObjectSpawnedCount());
    }

    [Theory]
    [InlineData(4.999f, true)]
    [InlineData(5f, false)]
    public void TheSpawnerStartsOnlyWhileAPlayerIsStrictlyInsideItsRadius(float distance, bool active)
    {
        using var g = World();
        RegisterThing(g);
        Target(g, "Player", new Vector3(distance, 0, 0));
        var spawner = Spawner(g, Vector3.Zero, 5);
        g.Step(3);
        Assert.Equal(active, spawner.OnActive);
    }

    [Fact]
    public void ASubAreaOfScaleOneSpawnsAtItsOwnPlace()
    {
        using var g = World();
        RegisterThing(g);
        var area = g.Create("Area");
        area.Transform.Position = new Vector3(7, 0, -3);
        area.AddComponent<SubSpawner>();
        // The area lies about 7.6 from the spawner, outside its radius of 4, so an object found
        // there cannot have been placed by the spawner's own circle.
        var spawner = Spawner(g, Vector3.Zero, 4, s => s.SubSpawner = [area]);
        g.Step();
        for (var i = 0; i < 5; i++) Assert.Equal(new Vector3(7, 0, -3), spawner.Spawn()!.Transform.Position);
    }

    /// <summary>
    /// Each row has a label, a change that breaks one setting, and a text the warning must contain
    /// to point at that setting.
    /// </summary>
    public static TheoryData<string, Action<EnemySpawner>, string> BadSettings => new()
    {
        { "max below 0", s => s.MaxObject = -1, "MaxObject" },
        { "radius 0", s => s.Transform.LocalScale = new Vector3(0, 1, 1), "x scale" },
        { "no templates", s => s.ObjectSpawn = [], "ObjectSpawn" },
        { "unknown template", s => s.ObjectSpawn = [new TemplateRef("Nope")], "Nope" },
        { "missing area", s => s.SubSpawner = [null!], "SubSpawner" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void BadSettings_LogOneLineNamingSceneObjectAndField_AndSpawnNothing(string label, Action<EnemySpawner> breakIt, string field)
    {
        using var g = World();
        RegisterThing(g);
        Target(g, "Player", Vector3.Zero);
        // With a player at the centre, AutoSpawn on and no delay, only the broken setting is left
        // to stop spawning. It is applied last, so it overrides the good values.
        var spawner = Spawner(g, Vector3.Zero, 5, s => { s.AutoSpawn = true; s.TimeSpawn = 0; breakIt(s); });
        g.Step(10);
        Assert.Null(g.World.Find("Thing"));
        Assert.All(spawner.Spawn(2), Assert.Null);
        // Ten steps and a direct Spawn call give a single line, so the warning is not repeated on
        // each attempt.
        var line = Assert.Single(g.Warnings, w => w.StartsWith("enemy spawner", StringComparison.Ordinal));
        Assert.Contains("object 'Spawner'", line);
        Assert.Contains("scene '", line);
        Assert.Contains(field, line);
        Assert.NotNull(label);
    }

    [Fact]
    public void SpawnBots_SetsTheMaximum_AndSpawnsThatManyWithFightingOff()
    {
        using var g = World();
        g.World.Templates.Register("Thing", w =>
        {
            var o = w.CreateObject("Thing");
            o.AddComponent<CharacterSystem>();
            o.AddComponent<AICharacterShooterNav>();
            return o;
        });
        KorrinHub.Of(g.World).GameNetwork = g.Add<GameNetwork>("Network");
        // The maximum starts at 0, which would block spawning. SpawnBots(3) raises it to 3 and
        // fills it, so the Spawn(2) at the end gets only nulls.
        var spawner = Spawner(g, Vector3.Zero, 4, s => s.MaxObject = 0);
        g.Step();
        var bots = spawner.SpawnBots(3);
        Assert.Equal(3, spawner.MaxObject);
        Assert.All(bots, b => Assert.False(b!.GetComponent<AICharacterShooterNav>()!.Fighting));
        Assert.All(spawner.Spawn(2), Assert.Null);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void SpawnAI_TakesTheBotSpawnerOfTheActiveDifficultyGroup_NotAnAnimalSpawnerOrAnotherGroup(int difficulty)
    {
        using var g = World();
        RegisterThing(g);
        KorrinHub.Of(g.World).GameManager = g.Add<GameManager>("Game", m => m.BotNumber = 2);
        // The difficulty is stored before the level object becomes active, so it is there when
        // Level reads it.
        g.World.Store.SetInt(Level.LevelKey, difficulty);
        // Scene order puts an animal spawner first, as the shipped battle level does not guarantee otherwise.
        var wolves = Spawner(g, Vector3.Zero, 4, s => s.AutoSpawn = true);
        var level = g.Create("Difficulty");
        // The level stays off until its groups are attached and its four fields are set.
        level.SetActive(false);
        var groups = new List<(EnemySpawner Animals, EnemySpawner Bots)>();
        for (var i = 0; i < 4; i++)
        {
            var group = g.Create($"BotSpawner{i}");
            group.SetActive(false);
            group.SetParent(level, worldPositionStays: false);
            // The two spawners of a group differ only in AutoSpawn. The animal one is attached
            // first, so taking the first spawner found in a group would give the wrong one.
            var animals = Spawner(g, Vector3.Zero, 4, s => s.AutoSpawn = true);
            var bots = Spawner(g, Vector3.Zero, 4);
            animals.GameObject.SetParent(group, worldPositionStays: false);
            bots.GameObject.SetParent(group, worldPositionStays: false);
            groups.Add((animals, bots));
        }
        var settings = level.AddComponent<Level>();
        (settings.BotSpawner0, settings.BotSpawner1, settings.BotSpawner2, settings.BotSpawner3) =
            (groups[0].Bots.Transform.Parent!.GameObject, groups[1].Bots.Transform.Parent!.GameObject,
             groups[2].Bots.Transform.Parent!.GameObject, groups[3].Bots.Transform.Parent!.GameObject);
        level.SetActive(true);
        var round = g.Add<NetworkGameplayManager>("Round");
        g.Step();

        round.SpawnAI();

        Assert.Equal(2, round.AIs.Count);
        // With difficulty 2, for example, both bots must be in the list of group 2. The bot lists
        // of groups 0, 1 and 3 stay empty, as do all animal lists.
        Assert.Equal(round.AIs, groups[difficulty].Bots.spawnList);
        Assert.Empty(wolves.spawnList);
        for (var i = 0; i < 4; i++)
        {
            Assert.Empty(groups[i].Animals.spawnList);
            if (i != difficulty) Assert.Empty(groups[i].Bots.spawnList);
        }
    }

    [Fact]
    public void SpawnAI_WithoutDifficultyGroups_SpawnsNoBots()
    {
        using var g = World();
        RegisterThing(g);
        // Two bots are asked for and a usable spawner exists, but no Level names it as a group, so
        // it must not be used as a fallback.
        KorrinHub.Of(g.World).GameManager = g.Add<GameManager>("Game", m => m.BotNumber = 2);
        var lone = Spawner(g, Vector3.Zero, 4);
        var round = g.Add<NetworkGameplayManager>("Round");
        g.Step();

        round.SpawnAI();

        Assert.Empty(lone.spawnList);
    }

    [Fact]
    public void TheWolfsPathLead_StaysWithinItsLimitOfTheWolf_AndGoesWhenTheWolfShrinksToNothing()
    {
        using var g = new GameWorld(withContent: true);
        var wolf = g.World.Instantiate("AIWolf", Vector3.Zero, Quaternion.Identity)!;
        var lead = wolf.GetComponentInChildren<NavAgent>()!;
        Assert.Same(wolf, lead.Owner);
        // With the AI and the controller off, the wolf does not walk, and a change in distance
        // comes from the lead alone.
        wolf.GetComponent<AICharacterShooterNav>()!.Enabled = false;
        wolf.GetComponent<CharacterController>()!.Enabled = false;
        g.Step();
        lead.Transform.Position = wolf.Transform.Position + new Vector3(0.5f, 0, 0);
        g.Step();
        Assert.Equal(0.5f, Vector3.Distance(lead.Transform.Position, wolf.Transform.Position), 3);
        // A lead 0.5 away was left where it was. At 3 it is over the limit and is put back on the
        // wolf itself, not on the edge of the allowed range.
        lead.Transform.Position = wolf.Transform.Position + new Vector3(3, 0, 0);
        g.Step();
        Assert.Equal(0f, Vector3.Distance(lead.Transform.Position, wolf.Transform.Position), 3);

        // The scale is tiny but not exactly zero, and that is already enough for the lead to be
        // removed within two steps.
        wolf.Transform.LocalScale = new Vector3(0.000001f);
        g.Step(2);
        Assert.Null(wolf.GetComponentInChildren<NavAgent>());
    }

    [Fact]
    public void PatrolPoints_StayInTheHomeSquare_OrInABattleInThePlayAreaOnTheGround()
    {
        using var g = World();
        var ground = g.Create("Ground");
        // The box is 1 high and centred at 1.5, so its top is at 2. That is the height the battle
        // points are expected to have.
        ground.Transform.Position = new Vector3(0, 1.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var ai = Ai(g, new Vector3(50, 2, 50), a => { a.Fighting = false; a.PatrolRange = 3; });
        g.Step();
        for (var i = 0; i < 50; i++)
        {
            var p = ai.getRandomGo();
            // The bot's home is at 50, 50 and PatrolRange is 3, so x and z each lie between 47 and
            // 53: a square, not a circle.
            Assert.InRange(p.X, 47, 53);
            Assert.InRange(p.Z, 47, 53);
        }

        var round = g.Add<NetworkGameplayManager>("Round");
        round.CentreArea = new Vector3(-20, 0, 10);
        round.Radius = 8;
        // Putting the round on the hub switches the choice of points to the play area. It is about
        // 80 away from the bot's home, so a point from the home square would fail the check.
        KorrinHub.Of(g.World).NetworkGameplay = round;
        for (var i = 0; i < 50; i++)
        {
            var p = ai.getRandomGo();
            // The extra 0.001 allows for float rounding at the edge of the radius.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-20, 10)) <= 8.001f, $"{p} outside the area");
            Assert.Equal(2f, p.Y, 3);
            Assert.Equal(p, ai.positionMoveTmp);
        }
    }
}
