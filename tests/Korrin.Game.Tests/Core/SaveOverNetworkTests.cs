/*
 * Runs a host and clients in one process and checks how Alice's save travels between her client
 * and the host. The constructor puts real PlayerSave components on both sides and gives her client
 * a profile that matches the identity her character is registered with. Tests then either save and
 * load through the character or send handmade save text straight to the server command. Settle has
 * to run after each request, before the stores, logs or positions of the two worlds are compared.
 */
using System.Numerics;
using Korrin.Engine.Scenes;
using Korrin.Game.Tests.Characters;

namespace Korrin.Game.Tests.Core;

/// <summary>
/// Saves that go through the server: the host writes a client's save into its own store, only
/// under the sending character's registered identity, and sends it back on request.
/// </summary>
public sealed class SaveOverNetworkTests : IDisposable
{
    private readonly CharacterNet _n = new();

    public SaveOverNetworkTests()
    {
        // The real save store on the host and on Alice's client, with Alice's profile on her client.
        foreach (var peer in new[] { _n.Host, _n.A })
        {
            var hub = KorrinHub.Of(peer.World);
            // The hub already holds a save component, so its object is destroyed before the real
            // one takes its place.
            GameObject.Destroy(hub.PlayerSave!.GameObject);
            hub.PlayerSave = peer.World.CreateObject("RealSave").AddComponent<PlayerSave>();
        }
        var profile = _n.A.World.CreateObject("GameManager");
        // Kept switched off until the ids are set and the name is in the store, because the
        // profile reads its name from there when it starts.
        profile.SetActive(false);
        var gameManager = profile.AddComponent<GameManager>();
        (gameManager.UserID, gameManager.UserName) = ("alice-uid", "Alice");
        KorrinHub.Of(_n.A.World).GameManager = gameManager;
        _n.A.World.Store.SetString(GameManager.UserNameKey, "Alice");
        profile.SetActive(true);
        _n.Settle();
    }

    public void Dispose() => _n.Dispose();

    /// <summary>
    /// Alice's character as it exists in her own client's world; _n.Alice(_n.Host) is the host's
    /// copy of the same character.
    /// </summary>
    private CountingCharacter AliceOnHer => _n.Alice(_n.A);

    private string HostLevel => _n.Host.World.Scenes.ActiveScene.Name;

    /// <summary>
    /// Builds the eleven fields of a save text, joined by '^'. Text("alice-uid", "Alice", "KA")
    /// gives alice-uid^Alice^^^0^1,2,3^L^10^20^60^KA.
    /// </summary>
    private static string Text(string uid, string name, string key, int health = 60, string position = "1,2,3") =>
        string.Join('^', uid, name, "", "", "0", position, "L", "10", "20", health.ToString(System.Globalization.CultureInfo.InvariantCulture), key);

    private IEnumerable<string> HostKeys => _n.Host.World.Store.Keys;

    [Fact]
    public void AClientWithNoSaveOnItsDevice_BringsNothing_AndIsNotRefused()
    {
        var hostLog = _n.Host.World.Log.Capture();
        var before = _n.Alice(_n.Host).inventory!.GetItemDataText();

        AliceOnHer.LoadCharacterData(saveToHost: false);
        _n.Settle();

        Assert.DoesNotContain(hostLog, l => l.Level >= Korrin.Engine.Diagnostics.LogLevel.Warning);
        Assert.Equal(before, _n.Alice(_n.Host).inventory!.GetItemDataText());
    }

    [Fact]
    public void AClientsOwnSave_IsStoredOnTheHostUnderItsSuffix()
    {
        AliceOnHer.Transform.Position = new Vector3(4, 0, 2);
        AliceOnHer.SaveCharacterData(saveToHost: true);
        _n.Settle();

        // The suffix takes the level from the host's active scene, since the host is the one that
        // writes the keys.
        var suffix = PlayerSave.SaveSuffix("alice-uid", HostLevel, "KA", "Alice");
        Assert.Equal("4,0,2", _n.Host.World.Store.GetString("POS" + suffix));
        Assert.Equal(100, _n.Host.World.Store.GetInt("HEALTH" + suffix));
        // With saveToHost set, the client's own store must stay free of position keys.
        Assert.DoesNotContain(_n.A.World.Store.Keys, k => k.StartsWith("POS", StringComparison.Ordinal));
    }

    /// <summary>
    /// The registered identity is alice-uid, Alice and KA. The last three rows change one part at a
    /// time, so a check that skips any part lets a row through.
    /// </summary>
    public static TheoryData<string> ForeignTexts =>
    [
        Text("bob-uid", "Bob", "KB"),          // all of Bob's identity
        Text("alice-uid", "Alice", "KB"),      // Bob's character key
        Text("alice-uid", "Bob", "KA"),        // another name
        Text("bob-uid", "Alice", "KA"),        // another player id
    ];

    [Theory]
    [MemberData(nameof(ForeignTexts))]
    public void ASaveUnderAnotherIdentity_IsNotStoredOnTheHost(string text)
    {
        // Calls the command directly, because SaveCharacterData would fill in Alice's own
        // identity.
        AliceOnHer.CallCmdSaveCharacterData(text);
        _n.Settle();
        Assert.DoesNotContain(HostKeys, k => k.StartsWith("POS", StringComparison.Ordinal));
        Assert.Contains(_n.Host.Warnings, l => l.Contains("not this character's", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableSaveOfTheSender_IsRefusedByTheStore()
    {
        // The identity is right here, so the text passes that check and fails only on its health
        // field, where the default 60 becomes a word.
        AliceOnHer.CallCmdSaveCharacterData(Text("alice-uid", "Alice", "KA").Replace("^60^", "^sixty^", StringComparison.Ordinal));
        _n.Settle();
        Assert.DoesNotContain(HostKeys, k => k.StartsWith("POS", StringComparison.Ordinal));
        Assert.Contains(_n.Host.Warnings, l => l.StartsWith("save text from a client refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ASaveOnTheHost_ComesBackToItsOwner_AndIsApplied()
    {
        AliceOnHer.CallCmdSaveCharacterData(Text("alice-uid", "Alice", "KA", position: "7.5,0,-3"));
        _n.Settle();
        // Moves her away from the saved spot, so the final position can come only from the loaded
        // save.
        AliceOnHer.Transform.Position = Vector3.Zero;

        AliceOnHer.LoadCharacterData(saveToHost: true);
        _n.Settle();

        Assert.Equal(new Vector3(7.5f, 0, -3), AliceOnHer.Transform.Position);
    }
}
