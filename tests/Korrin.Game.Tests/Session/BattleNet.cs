/*
 * Sets up and drives a networked battle on a NetHarness for the session tests. The constructor
 * registers the templates, prepares each peer's hub and settings, spawns the round on the server
 * and then gives each client a character. That order matters, because SpawnPlayer enters the
 * player in the table of a round that must already exist. Ids holds the network ids in spawn
 * order, and an index into it is how tests name a player. Tests then call StartBattle, Kill or
 * AddHostPlayer and read the outcome on a peer through RoundOn and Player.
 */
using System.Numerics;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Scenes;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;

namespace Korrin.Game.Tests.Session;

using Korrin.Game.Core;

/// <summary>
/// A battle over the replication layer: a host and three remote clients, each client with one
/// player character (Ann, Bob, Cid), a game manager on every peer, the round manager spawned by
/// the server with the player table, scores and chat, and battle settings on every peer.
/// Time is stepped exactly. The characters stand at the origin unless a test moves them.
/// </summary>
internal sealed class BattleNet : IDisposable
{
    public const string Hero = "BattleHero", Round = "BattleRound", SafeMarker = "SafeMarker", DeadMarker = "DeadMarker";
    public static readonly string[] Names = ["Ann", "Bob", "Cid"];

    /// <summary>
    /// The countdown is in seconds and the radius is that of the circle the battle starts with.
    /// With battleLevel false the other battle values go unused and a survival round is played.
    /// </summary>
    public BattleNet(DeadArea[] areas, float countdown = 1, float radius = 500, INetHarnessTransports? transports = null, bool battleLevel = true)
    {
        // The number of clients must not exceed the length of Names, which the spawn loop below
        // indexes by client.
        Net = new NetHarness(3, transports);
        Net.RegisterTemplate(Hero, BuildHero);
        Net.RegisterTemplate(Round, w =>
        {
            var o = w.CreateObject(Round);
            o.AddComponent<NetworkIdentity>();
            o.AddComponent<NetworkGameplayManager>();
            o.AddComponent<PlayersManager>();
            o.AddComponent<ScoreManager>();
            o.AddComponent<ChatLog>();
            return o;
        });
        Net.RegisterTemplate(SafeMarker, w => Marker(w, SafeMarker));
        Net.RegisterTemplate(DeadMarker, w => Marker(w, DeadMarker));
        foreach (var peer in Net.AllPeers) Prepare(peer, areas, countdown, radius, battleLevel);

        var round = Host.World.Instantiate(Round)!;
        Assert.True(Net.Server.Spawn(round));
        // Lets the round arrive on the clients before characters follow it.
        Net.Frames(3);
        for (var i = 0; i < Net.Clients.Count; i++) Ids.Add(SpawnPlayer(Net.Clients[i], Names[i]));
        Net.Frames(10);
    }

    public NetHarness Net { get; }
    public NetHarness.Peer Host => Net.Host;
    public List<uint> Ids { get; } = [];

    /// <summary>
    /// Needs the round to exist on that peer, so it is not usable while the constructor is still
    /// preparing the worlds.
    /// </summary>
    public static NetworkGameplayManager RoundOn(NetHarness.Peer peer) => KorrinHub.Of(peer.World).NetworkGameplay!;

    /// <summary>
    /// Looks the character up by network id, so one index finds the server's object or a client's
    /// copy of it, depending on the peer.
    /// </summary>
    public PlayerCharacter Player(NetHarness.Peer peer, int index) => peer.Find<PlayerCharacter>(Ids[index])!;

    public PlayerCharacter OnServer(int index) => Player(Host, index);

    /// <summary>
    /// The id used for killers and in the player table. It differs from the network id of the
    /// character object, which is what Ids holds.
    /// </summary>
    public int PlayerId(int index) => OnServer(index).NetID;

    public static GameManager GameOn(NetHarness.Peer peer) => KorrinHub.Of(peer.World).GameManager!;

    /// <summary>Steps until the battle has begun on the server, then a few frames so clients hear of it.</summary>
    public void StartBattle()
    {
        // The frame limit turns a battle that never starts into a failed assertion instead of an
        // endless loop.
        Assert.True(Net.StepUntil(() => RoundOn(Host).IsBattleStart, maxFrames: 3600));
        Net.Frames(3);
    }

    /// <summary>A fourth player, the host's own: the server moves it itself, so a test places it exactly.</summary>
    public int AddHostPlayer(string name)
    {
        // Returns the index for Player, OnServer and Kill; after Ann, Bob and Cid the first such
        // player gets 3.
        Ids.Add(SpawnPlayer(Host, name));
        Net.Frames(5);
        return Ids.Count - 1;
    }

    /// <summary>
    /// Deals 255 in one hit, more than the 100 HP of a character, then steps so the clients learn
    /// of the death. It does not start the battle: during the countdown the hit has no effect.
    /// </summary>
    public void Kill(int index, int killer, int steps = 10)
    {
        OnServer(index).ApplyDamage(255, Vector3.UnitZ, killer, 0);
        Net.Frames(steps);
    }

    private static void Prepare(NetHarness.Peer peer, DeadArea[] areas, float countdown, float radius, bool battleLevel)
    {
        var hub = KorrinHub.Of(peer.World);
        hub.GameManager = peer.World.CreateObject("GameManager").AddComponent<GameManager>();
        // A level without battle settings plays a survival round.
        var settings = peer.World.CreateObject(battleLevel ? "Battle" : "Survival");
        // Kept off until the fields are filled in, so the settings start with the areas and
        // markers already set.
        settings.SetActive(false);
        if (battleLevel)
        {
            var s = settings.AddComponent<BattleRoundSettings>();
            // The same array goes to each peer, so server and clients work from equal areas.
            s.DeadAreas = areas;
            s.CountdownToPlane = countdown;
            s.Radius = radius;
            s.SafeArea = new TemplateRef(SafeMarker);
            s.DeadArea = new TemplateRef(DeadMarker);
        }
        settings.SetActive(true);
        var hud = peer.World.CreateObject("Hud");
        var list = hud.AddComponent<GUIKillBadgeManager>();
        // Just a name at this point; the template behind it is registered below, before any kill
        // can ask for a badge.
        list.killBadge = new TemplateRef("Badge");
        peer.World.Templates.Register("Badge", w =>
        {
            var line = w.CreateObject("Badge");
            line.AddComponent<RectLayout>().Size = new Vector2(300, 20);
            var badge = line.AddComponent<GUIKillBadge>();
            badge.KillText = line.AddComponent<Label>();
            return line;
        });
        var feed = peer.World.CreateObject("KillFeed").AddComponent<KillFeedPopup>();
        feed.Frame = peer.World.CreateObject("Frame");
        feed.Frame.SetActive(false);
        feed.KillCount = peer.World.CreateObject("Count").AddComponent<Label>();
        var canvas = peer.World.CreateObject("HUD").AddComponent<PlayerHUDCanvas>();
        canvas.KillFeed = feed;
        // Handed to the hub last, once the kill feed and its parts are attached.
        hub.Hud = canvas;
    }

    private static GameObject Marker(World w, string name)
    {
        var o = w.CreateObject(name);
        o.Transform.LocalScale = new Vector3(1, 4, 1);
        return o;
    }

    private static GameObject BuildHero(World w)
    {
        var root = w.CreateObject(Hero);
        // Off while the components are added, so they start together on a complete object.
        root.SetActive(false);
        root.Tag = "Player";
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<PlayerCharacter>();
        root.SetActive(true);
        return root;
    }

    private uint SpawnPlayer(NetHarness.Peer owner, string name)
    {
        var obj = Host.World.Instantiate(Hero, Vector3.Zero, Quaternion.Identity)!;
        var c = obj.GetComponent<PlayerCharacter>()!;
        // Derived from the connection, so connection 1 would play as 101. Id and name are set
        // before the server hands the object to its owner.
        c.NetID = owner.Client.ConnectionId + 100;
        c.UserName = name;
        Assert.True(Net.Server.AddPlayerForConnection(owner.Client.ConnectionId, obj));
        RoundOn(Host).playersManager!.UpdatePlayerInfo(c.NetID, 0, 0, name, "", "", true);
        // Tells the owner's own game manager which player is its own; the other peers are not told
        // here.
        GameOn(owner).PlayerNetID = c.NetID;
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    public void Dispose() => Net.Dispose();
}
