/*
 * Covers the path of a player into the world and through a round: choosing a spawn point, creating
 * the character, loading and saving it, dying and respawning, and the drawn list of matches. Spawn
 * tests call PlayerManager and PlayerSpawner directly. Round tests use RecordingPlayers, which
 * replaces the load, save and respawn steps with entries in Calls, so that their order and times
 * can be checked while the world is stepped. Those tests dispose the GameWorld that Playing
 * returns to them.
 */
using System.Numerics;
using Korrin.Engine.Networking.Matchmaking;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

public sealed class PlayerSpawnTests
{
    /// <summary>
    /// Distinct positions let a test tell from the returned point which spawner was used.
    /// </summary>
    private static readonly Vector3[] Points = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)];

    /// <summary>
    /// Creates the spawners before the player manager, in index order, so spawner i stands at
    /// Points[i]. The count must not exceed the three points.
    /// </summary>
    private static PlayerManager WithSpawners(GameWorld g, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var o = g.Create("spawn" + i);
            o.Transform.Position = Points[i];
            o.AddComponent<PlayerSpawner>();
        }
        return g.Add<PlayerManager>("players");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ASpawnIndexInRange_AlwaysUsesThatSpawner(int index)
    {
        using var g = new GameWorld();
        var players = WithSpawners(g, 3);
        // Twenty repeats rule out a lucky random pick, which would match all of them with a chance
        // of one in 3 to the power of 20.
        for (var i = 0; i < 20; i++) Assert.Equal(Points[index], players.FindASpawnPoint(index));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void ASpawnIndexOutOfRange_PicksAnySpawnerAtRandom(int index)
    {
        using var g = new GameWorld();
        var players = WithSpawners(g, 3);
        var seen = new HashSet<Vector3>();
        // With three spawners, 200 draws miss a given one with a chance of (2/3) to the power of
        // 200, so a failure here means a spawner is never picked.
        for (var i = 0; i < 200; i++) seen.Add(players.FindASpawnPoint(index));
        Assert.Equal(Points.ToHashSet(), seen);
    }

    [Fact]
    public void WithoutSpawners_CharactersArePlacedAtTheOrigin()
    {
        using var g = new GameWorld();
        Assert.Equal(Vector3.Zero, WithSpawners(g, 0).FindASpawnPoint(-1));
    }

    [Fact]
    public void ASpawnerPicksAPointInsideItsFootprint()
    {
        using var g = new GameWorld();
        var o = g.Create("area");
        o.Transform.Position = new Vector3(100, 5, 100);
        o.Transform.LocalScale = new Vector3(4, 1, 6);
        var spawner = o.AddComponent<PlayerSpawner>();
        for (var i = 0; i < 100; i++)
        {
            var p = spawner.SpawnPoint();
            // The scale is the size of the area around the spawner. X scale 4 around 100 gives 98
            // to 101 and Z scale 6 gives 97 to 102: half the scale below the centre and one less
            // than half above it. Height is unchanged.
            Assert.InRange(p.X, 98, 101);
            Assert.InRange(p.Z, 97, 102);
            Assert.Equal(5, p.Y);
        }
    }

    [Fact]
    public void DetectGround_LandsOnTheColliderBelowPlusTheOffset_OrKeepsThePositionOverNothing()
    {
        using var g = new GameWorld();
        var ground = g.Create("ground");
        // The box is 1 high and centred at -0.5, so its top lies at 0; the expected height of 1 is
        // therefore the spawner's default offset. It reaches 50 to each side, so x = 300 has no
        // ground below it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var spawner = g.Create("spawn").AddComponent<PlayerSpawner>();
        g.Step();

        Assert.True(Vector3.Distance(new Vector3(3, 1, 4), spawner.DetectGround(new Vector3(3, 50, 4))) < 1e-3f);
        Assert.Equal(new Vector3(300, 50, 4), spawner.DetectGround(new Vector3(300, 50, 4)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void AnInvalidCharacterIndex_CreatesNothing(int index)
    {
        using var g = new GameWorld();
        g.World.Templates.Register("Hero", w => { var o = w.CreateObject("Hero"); o.AddComponent<CharacterSystem>(); return o; });
        var characters = g.Add<CharacterManager>("characters", c => c.CharacterPresets = [new CharacterPreset { Character = "Hero" }, new CharacterPreset { Character = "Missing" }]);
        Korrin.characterManager = characters;
        var players = WithSpawners(g, 1);

        // The two presets make 0 and 1 the valid indexes, so -1 and 2 are the nearest values
        // outside.
        Assert.Null(players.InstantiatePlayer(4, "u", "Ann", "k", index, 0, -1));
        Assert.Null(players.InstantiatePlayer(4, "u", "Ann", "k", 1, 0, -1)); // the preset's template does not exist
        var hero = players.InstantiatePlayer(4, "u", "Ann", "k", 0, 2, -1)!.GetComponent<CharacterSystem>()!;
        Assert.Equal((4, "u", "Ann", "k", (byte)2), (hero.NetID, hero.UserID, hero.UserName, hero.CharacterKey, hero.Team));
        // Spawner -1 means a random pick, but with a single spawner the position is still certain.
        Assert.Equal(Points[0], hero.Transform.Position);
    }

    /// <summary>A player manager whose character is any character, with its load and saves written down.</summary>
    private sealed class RecordingPlayers : PlayerManager
    {
        /// <summary>
        /// Entries keep the order of the calls. "load " and "save " are both five characters long,
        /// which is why tests cut the time out with [5..].
        /// </summary>
        public List<string> Calls { get; } = [];
        /// <summary>
        /// Tests set this to kill or revive the character; nothing in this class changes it, not
        /// even a recorded respawn.
        /// </summary>
        public bool Alive { get; set; } = true;
        protected override bool IsMine(CharacterSystem character) => true;
        protected override bool IsAlive(CharacterSystem character) => Alive;
        protected override void RespawnCharacter(CharacterSystem character, byte? team, int spawner) => Calls.Add($"respawn {spawner}");
        protected override void LoadCharacter(CharacterSystem character, bool fromServer) => Calls.Add($"load {Time.Time:0.00}");
        protected override void SaveCharacter(CharacterSystem character, bool toServer) => Calls.Add($"save {Time.Time:0.00}");
    }

    /// <summary>
    /// Sets up a running round with a save interval of 1 second and one hero. The hero is not
    /// handed to the manager, which has to find it while the world is stepped. The caller must
    /// dispose G.
    /// </summary>
    private static (GameWorld G, RecordingPlayers Players, CharacterSystem Hero) Playing(bool saveToServer)
    {
        var g = new GameWorld();
        var gameManager = g.Create("GameManager").AddComponent<GameManager>();
        gameManager.IsPlaying = true;
        Korrin.gameManager = gameManager;
        Korrin.playerSave = g.Create("saves").AddComponent<PlayerSave>();
        var players = g.Add<RecordingPlayers>("players", p => { p.SaveInterval = 1; p.SaveToServer = saveToServer; });
        var hero = g.Create("hero").AddComponent<CharacterSystem>();
        return (g, players, hero);
    }

    [Fact]
    public void TheFirstAutomaticSave_ComesOneIntervalAfterTheLocalLoad_NotBefore()
    {
        var (g, players, hero) = Playing(saveToServer: false);
        using (g)
        {
            // Long enough for the load and two saves one second apart, but too short for a third.
            g.Step(150);
            Assert.Same(hero, players.PlayingCharacter);
            Assert.Equal(2, players.Calls.Count(c => c.StartsWith("save", StringComparison.Ordinal)));
            Assert.StartsWith("load", players.Calls[0], StringComparison.Ordinal);
            var loadedAt = float.Parse(players.Calls[0][5..], System.Globalization.CultureInfo.InvariantCulture);
            var firstSave = float.Parse(players.Calls[1][5..], System.Globalization.CultureInfo.InvariantCulture);
            // The lower bound fails if the interval is counted from before the load; the upper one
            // allows a few frames of delay.
            Assert.InRange(firstSave - loadedAt, 1f, 1.05f);
        }
    }

    [Fact]
    public void WithSavesOnTheServer_NothingIsSavedUntilTheSaveHasArrived()
    {
        var (g, players, hero) = Playing(saveToServer: true);
        using (g)
        {
            g.Step(200);
            // The local test fits two saves into 150 steps, so 200 steps without any show that the
            // wait for the server blocks saving. [..4] drops the times.
            Assert.Equal(["load"], players.Calls.Select(c => c[..4]));
            Assert.True(players.WaitingForSave);

            // Stands for the arrival of the saved data. A save follows within two steps, not a
            // full interval later, because the interval had already run out during the wait.
            players.OnCharacterDataLoaded(hero);
            g.Step(2);
            Assert.Equal(["load", "save"], players.Calls.Select(c => c[..4]));
        }
    }

    [Fact]
    public void OnDeath_TheLosePanelOpens_AndIsNotReopenedInSpectatorMode()
    {
        var (g, players, _) = Playing(saveToServer: false);
        using (g)
        {
            var hud = g.Create("HUD").AddComponent<PlayerHUDCanvas>();
            var lose = g.Create("Lose");
            lose.SetParent(hud.GameObject);
            // The panel starts hidden, so finding it active later can only be the manager's
            // reaction to the death.
            lose.SetActive(false);
            // The character is alive for two steps first, so the manager has taken it up before it
            // dies.
            g.Step(2);
            players.Alive = false;
            g.Step();
            Assert.True(lose.ActiveSelf);

            players.SpectreMode(true);
            Assert.False(lose.ActiveSelf);
            // The character is still dead during these steps, so a panel opened on every dead
            // frame would show again.
            g.Step(10);
            Assert.False(lose.ActiveSelf);
            Assert.DoesNotContain(players.Calls, c => c.StartsWith("respawn", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void WithAutoRespawn_TheCharacterRespawnsAtAnySpawnerAfterTheDelay_Once()
    {
        var (g, players, _) = Playing(saveToServer: false);
        using (g)
        {
            players.AutoRespawn = true;
            players.AutoRespawnDelay = 1;
            g.Step(2);
            players.Alive = false;
            // 55 steps end just short of the 1 second delay, with at most 0.2 seconds left on the
            // timer, and the next ten pass it. At about 1/60 second a step that is 0.92 and then
            // 1.08 seconds.
            g.Step(55);
            Assert.DoesNotContain("respawn -1", players.Calls);
            Assert.InRange(players.respawnTimer, 0, 0.2f);
            g.Step(10);
            Assert.Contains("respawn -1", players.Calls);
            // The recorded respawn does not revive anyone, so the test does it by hand and then
            // checks that no second respawn was made, before or after.
            players.Alive = true;
            g.Step(5);
            Assert.Single(players.Calls, c => c == "respawn -1");
        }
    }

    [Fact]
    public void MatchList_IsDrawnAsSoonAsMatchesArrive_AndAnEmptyListAfterTheTimeoutShowsNoRows()
    {
        using var g = new GameWorld();
        var network = g.Create("GameManager").AddComponent<GameNetwork>();
        Korrin.gameNetwork = network;
        g.World.Templates.Register("Row", w =>
        {
            var o = w.CreateObject("Row");
            o.AddComponent<RectLayout>().Size = new Vector2(100, 30);
            o.AddComponent<GUIGameRoom>().RoomName = o.AddComponent<Label>();
            return o;
        });
        var canvas = g.Create("canvas").AddComponent<RectLayout>();
        canvas.Size = new Vector2(300, 0);
        var loader = g.Add<GUIGameRoomLoader>("list", l => { l.Canvas = canvas; l.GameRoom = new TemplateRef("Row"); });
        Assert.True(loader.IsRefreshing);

        g.Step(5);
        // The response arrives after a few empty steps, and the rows must be there two steps
        // later, without waiting for the timeout.
        network.MatchListResponse = [new MatchDescription(7, "Alpha", 1, 4, true), new MatchDescription(9, "Beta", 2, 8, false)];
        g.Step(2);
        var rooms = canvas.GetComponentsInChildren<GUIGameRoom>();
        Assert.Equal(["Alpha Players 1/4 is Private", "Beta Players 2/8"], rooms.Select(r => r.RoomName!.Text));
        // Rows are stacked downwards by their height of 30, so the second sits at -30, and the
        // canvas grows from 0 to 2 x 30 = 60.
        Assert.Equal(new Vector2(5, -30), rooms[1].GetComponent<RectLayout>()!.Position);
        Assert.Equal(new Vector2(300, 60), canvas.Size);

        loader.Refresh();
        network.MatchListResponse = [];
        // An empty list does not end the refresh: after 300 steps the loader still waits, and the
        // rows of the previous list are already gone.
        g.Step(300);
        Assert.True(loader.IsRefreshing);
        Assert.Empty(canvas.GetComponentsInChildren<GUIGameRoom>());
        g.Step(400);
        Assert.Empty(canvas.GetComponentsInChildren<GUIGameRoom>());
        Assert.Equal(0, canvas.Size.Y);
    }
}
