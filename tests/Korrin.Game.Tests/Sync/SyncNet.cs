/*
 * Builds the network that the sync tests share. The constructor registers the Walker template,
 * spawns Alice and the AI on the host, waits until all peers have both and then lets the link
 * settle, so a test begins with complete copies. Tests reach a character by its net id in the
 * world of the peer they ask for, and move time on with Settle, Arrivals or the harness itself.
 */
using System.Numerics;
using Korrin.Engine.Animation;
using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Sync;

/// <summary>
/// A host and two remote clients with Alice, the player character of client A, standing at
/// (0, 0, 0), and an AI character at (10, 0, 0) that the server simulates. Each character has an
/// animation controller, an upper chest bone and a head whose pitch the owner sends.
/// The world steps in frames of 1/100 s.
/// </summary>
internal sealed class SyncNet : IDisposable
{
    public const string Walker = "Walker";
    public const float Frame = 0.01f;
    public static readonly Vector3 AliceAt = Vector3.Zero, AiAt = new(10, 0, 0);

    public SyncNet(FaultProfile? faults = null)
    {
        Net = new NetHarness(2, faults is null ? null : new InMemoryHarnessTransports(faults));
        Net.RegisterTemplate(Walker, BuildWalker);
        foreach (var peer in Net.AllPeers) KorrinHub.Of(peer.World);
        AliceId = Spawn(A.Client.ConnectionId, AliceAt);
        AiId = Spawn(NetworkIdentity.NoOwner, AiAt);
        // Waits up to 600 frames, six seconds, because a fault profile may delay or lose the spawn
        // messages.
        Assert.True(Net.StepUntil(() => Net.AllPeers.All(p => p.Find(AliceId) is not null && p.Find(AiId) is not null), 600, Frame));
        Settle();
    }

    public NetHarness Net { get; }
    public uint AliceId { get; }
    public uint AiId { get; }
    public NetHarness.Peer Host => Net.Host;
    public NetHarness.Peer A => Net.Clients[0];
    public NetHarness.Peer B => Net.Clients[1];

    public CharacterSystem Alice(NetHarness.Peer peer) => peer.Find<CharacterSystem>(AliceId)!;
    public CharacterSystem Ai(NetHarness.Peer peer) => peer.Find<CharacterSystem>(AiId)!;
    public static CharacterAnimation Chest(CharacterSystem c) => c.GetComponent<CharacterAnimation>()!;

    private static GameObject BuildWalker(World w)
    {
        var root = w.CreateObject(Walker);
        // Stays inactive until the bones exist and headCamera is set, so the components do not
        // become active on a half-built character.
        root.SetActive(false);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<Animator>();
        var chest = w.CreateObject(CharacterAnimation.UpperChestName);
        chest.SetParent(root, worldPositionStays: false);
        var head = w.CreateObject("Head");
        head.SetParent(root, worldPositionStays: false);
        var c = root.AddComponent<CharacterSystem>();
        c.MovementPreset = [new BodyStatePreset { UpperChestOffset = 0 }];
        root.AddComponent<CharacterAnimation>().headCamera = head.Transform;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// For a player, owner is both the connection that gets the object and the character's NetID,
    /// which is set before the object goes to the server. NoOwner leaves the object under the
    /// server's control.
    /// </summary>
    private uint Spawn(int owner, Vector3 at)
    {
        var obj = Host.World.Instantiate(Walker, at, Quaternion.Identity)!;
        if (owner == NetworkIdentity.NoOwner)
        {
            Assert.True(Net.Server.Spawn(obj));
        }
        else
        {
            obj.GetComponent<CharacterSystem>()!.NetID = owner;
            Assert.True(Net.Server.AddPlayerForConnection(owner, obj));
        }
        return obj.GetComponent<NetworkIdentity>()!.NetId;
    }

    public void Settle(int frames = 10) => Net.Frames(frames, Frame);

    /// <summary>Steps for a time and records the game times at which a copy received a new sample.</summary>
    public List<float> Arrivals(CharacterSystem copy, float seconds, Action? eachFrame = null)
    {
        var times = new List<float>();
        var last = copy.timeLastTrip;
        // Rounded, because 0.01 has no exact float and a quotient just under a whole number would
        // lose a frame in the cast.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Net.Step(Frame);
            // A sample is noticed by its new time stamp, so several samples within one frame count
            // once.
            if (copy.timeLastTrip != last) times.Add(copy.timeLastTrip);
            last = copy.timeLastTrip;
        }
        return times;
    }

    /// <summary>
    /// Gives one value fewer than there are times: 0.2, 0.4 and 0.61 give 0.2 and 0.21. With fewer
    /// than two times it is empty and a check over all intervals passes, so callers check the count
    /// as well.
    /// </summary>
    public static float[] Intervals(List<float> times) => [.. times.Zip(times.Skip(1), (a, b) => b - a)];

    public void Dispose() => Net.Dispose();
}
