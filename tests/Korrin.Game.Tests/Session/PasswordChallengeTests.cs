using Korrin.Engine.Networking.Replication;
using Korrin.Engine.Networking.Transports;

namespace Korrin.Game.Tests.Session;

/// <summary>
/// A host of a password-protected match and a client that never answers its challenge, over the
/// in-memory transport: the host waits for the answer and closes the connection once the time to answer is up.
/// </summary>
public sealed class PasswordChallengeTests : IDisposable
{
    private readonly GameWorld _host = new();
    private readonly TestWorld _silent = new();
    private readonly GameNetwork _network;
    private readonly NetworkManager _client;

    public PasswordChallengeTests()
    {
        var wire = new InMemoryNetwork();
        _host.World.SetService<ITransportFactory>(new InMemoryTransportFactory(wire));
        _silent.World.SetService<ITransportFactory>(new InMemoryTransportFactory(wire));

        _network = _host.Add<GameNetwork>("GameManager");
        _network.HostGame("arena", online: false);
        Assert.True(_network.IsServerActive);
        // A match listed on the service with a password, as hosting online leaves it.
        _network.isMatchMaking = true;
        _network.HostPassword = "s3cret";

        // A plain client: it registers no answer to the challenge.
        _client = _silent.Create("Client").AddComponent<NetworkManager>();
        Assert.True(_client.StartClient());
    }

    public void Dispose()
    {
        _host.Dispose();
        _silent.Dispose();
    }

    private void StepBoth(float seconds)
    {
        for (var t = 0f; t < seconds; t += TestWorld.Frame)
        {
            _host.Step();
            _silent.Step();
        }
    }

    private int RemoteConnections => _network.Server!.Connections.Keys.Count(id => id != _network.Server.LocalClient?.ConnectionId);

    private bool Refused => _host.Lines.Any(l => l.Text.EndsWith("did not answer the match password challenge in time", StringComparison.Ordinal));

    [Fact]
    public void AClientThatNeverAnswers_StaysConnectedUntilItsTimeIsUp_ThenIsClosed()
    {
        StepBoth(PasswordChallenge.AnswerTimeout - 1f);
        Assert.True(_client.Client is { IsActive: true });
        Assert.Equal(1, RemoteConnections);
        Assert.False(Refused);

        StepBoth(2f);
        Assert.True(Refused);
        Assert.Equal(0, RemoteConnections);
        StepBoth(0.5f);
        Assert.False(_client.Client is { IsActive: true });
    }
}
