using Korrin.Engine.Networking.Replication;

namespace Korrin.Engine.Networking.Lobby;

/// <summary>
/// One connection's place in the lobby: its slot index and ready flag, decided by the server
/// and replicated before the state of any subclass (which keeps its own dirty bits from 1).
/// The owner asks to be ready or to leave with <see cref="SendReadyToBeginMessage"/>,
/// <see cref="SendNotReadyToBeginMessage"/> and <see cref="RemovePlayer"/>.
/// Lobby players live in the persistent scene until the server swaps them for game players.
/// </summary>
public class NetworkLobbyPlayer : NetworkBehaviour
{
    /// <summary>The lobby slot, 0 .. maximum players - 1.</summary>
    public byte Slot { get; private set; }

    public bool ReadyToBegin { get; private set; }

    protected internal override void Awake() => World.Scenes.DontDestroyOnLoad(GameObject);

    internal void ServerSetSlot(int slot)
    {
        Slot = (byte)slot;
        SetDirty();
    }

    internal void ServerSetReady(bool ready)
    {
        if (ReadyToBegin == ready) return;
        ReadyToBegin = ready;
        SetDirty();
        if (IsClient) OnClientReady(ready);
    }

    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        writer.WriteByte(Slot);
        writer.WriteBool(ReadyToBegin);
        base.OnSerialize(writer, initialState);
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        var slot = reader.ReadByte();
        var ready = reader.ReadBool();
        if (reader.Failed) return;
        Slot = slot;
        var changed = ready != ReadyToBegin;
        ReadyToBegin = ready;
        base.OnDeserialize(reader, initialState);
        if (changed && !initialState) OnClientReady(ready);
    }

    /// <summary>Owner: asks the server to mark this player ready.</summary>
    public void SendReadyToBeginMessage() => SendLobbyRequest(NetMessageTypes.LobbyReadyRequest, true);

    public void SendNotReadyToBeginMessage() => SendLobbyRequest(NetMessageTypes.LobbyReadyRequest, false);

    /// <summary>Owner: asks the server to take this player out of the lobby.</summary>
    public void RemovePlayer() => SendLobbyRequest(NetMessageTypes.LobbyRemoveRequest, false);

    private void SendLobbyRequest(ushort type, bool value)
    {
        var client = Client;
        if (client is null || !IsOwned)
        {
            Log.Warning($"lobby request for '{GameObject.Name}' not sent: this peer does not own it");
            return;
        }
        Span<byte> body = [value ? (byte)1 : (byte)0];
        client.Send(type, body);
    }

    public override void OnStartClient()
    {
        if (World.GetService<NetworkLobbyManager>() is { } lobby && lobby.IsOnLobbyScene()) OnClientEnterLobby();
    }

    public override void OnStopClient() => OnClientExitLobby();

    /// <summary>Client: the player appeared in the lobby on this peer.</summary>
    public virtual void OnClientEnterLobby() { }

    /// <summary>Client: the player left the lobby on this peer.</summary>
    public virtual void OnClientExitLobby() { }

    /// <summary>Client (the host's too): the ready flag changed.</summary>
    public virtual void OnClientReady(bool readyState) { }
}
