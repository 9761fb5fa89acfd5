/*
 * Checks that ObjectSpawn builds a registered template in its own place, hands over two identities
 * and destroys itself. The constructor registers "Shed", which carries an IdentityRecorder, so a
 * recorder found in the world means the replacement was built. Placeholder sets up the spot while
 * it is inactive and then activates it; the tests step the world once before looking at the
 * result.
 */
using System.Numerics;
using Korrin.Engine.Components;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Items;

/// <summary>Records the identities a placeholder hands the object it built.</summary>
public class IdentityRecorder : Component
{
    /// <summary>
    /// Both stay null until the setters are called, so a missed hand-over shows in the comparison.
    /// </summary>
    public string? ItemID, ItemUID;

    public void SetItemID(string id) => ItemID = id;

    public void SetItemUID(string uid) => ItemUID = uid;
}

/// <summary>The placeholder that replaces itself by the object it stands for.</summary>
public sealed class ObjectSpawnTests : IDisposable
{
    private readonly InventoryWorld _w = new();

    public ObjectSpawnTests() =>
        _w.World.Templates.Register("Shed", w =>
        {
            var o = w.CreateObject("Shed");
            o.AddComponent<IdentityRecorder>();
            return o;
        });

    public void Dispose() => _w.Dispose();

    private GameObject Placeholder(string? item, GameObject? parent = null)
    {
        var o = _w.World.CreateObject("ShedSpot");
        o.SetActive(false);
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        // The position is set after the parent, so it holds as a world position wherever the
        // parent stands.
        o.Transform.Position = new Vector3(4, 0, -2);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var spawn = o.AddComponent<ObjectSpawn>();
        spawn.Item = item is null ? null : new TemplateRef(item);
        spawn.SetItemID("QX7");
        spawn.SetItemUID("A-B-C");
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void Placeholder_BuildsItsObjectInItsPlace_HandsItTheIdentities_AndGoes()
    {
        var group = _w.World.CreateObject("Camp");
        var spot = Placeholder("Shed", group);
        _w.Test.Step();

        Assert.True(spot.IsDestroyed);
        var shed = Assert.Single(_w.World.FindObjectsOfType<IdentityRecorder>());
        Assert.Equal(("QX7", "A-B-C"), (shed.ItemID, shed.ItemUID));
        Assert.Same(group, shed.GameObject.Parent);
        Assert.True(Vector3.Distance(new Vector3(4, 0, -2), shed.Transform.Position) < 1e-4f);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation, with a dot product of 1 or -1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f), shed.Transform.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// A null item is a valid way to ask for nothing and stays silent, while an unknown name is
    /// logged once; the placeholder goes in both cases.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("NoSuchTemplate", 1)]
    public void Placeholder_WithNothingToBuild_OnlyGoes_AndAnUnknownTemplateIsNamedOnce(string? item, int warnings)
    {
        var spot = Placeholder(item);
        _w.Test.Step();

        Assert.True(spot.IsDestroyed);
        Assert.Empty(_w.World.FindObjectsOfType<IdentityRecorder>());
        var named = _w.Lines.Where(l => l.Text.Contains("ShedSpot") && l.Text.Contains("'Item'")).ToList();
        Assert.Equal(warnings, named.Count);
    }
}
