using System.Numerics;
using Korrin.Engine.Content;
using Korrin.Engine.Physics;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Tests.Characters;

using Korrin.Game.Core;

/// <summary>The shipped player character template builds a working character.</summary>
public sealed class CharacterTemplateTests : IDisposable
{
    private static readonly string[] s_files = ["CharacterPlayer.json", "CharacterPlayerBody.json", "DeadBackpack.json"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "korrin-character-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld _w;
    private readonly KorrinHub.Scope _scope;

    // Only the character files (the body and the backpack it may leave among them) and the blood effect, so the test reads what it is about and nothing else of the content folder.
    public CharacterTemplateTests()
    {
        var shipped = Path.Combine(ContentLibrary.FindDefaultRoot()!, "templates", "characters");
        var folder = Directory.CreateDirectory(Path.Combine(_root, "templates", "characters")).FullName;
        foreach (var f in s_files) File.Copy(Path.Combine(shipped, f), Path.Combine(folder, f));
        // The hit boxes name the blood effect they show when hit.
        var fx = Directory.CreateDirectory(Path.Combine(_root, "templates", "fx")).FullName;
        File.Copy(Path.Combine(shipped, "..", "fx", "FXBlood.json"), Path.Combine(fx, "FXBlood.json"));
        _w = new TestWorld(ContentLibrary.Load(_root, GameAssembly.Assembly));
        _scope = global::Korrin.Game.Core.Korrin.Use(_w.World);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _w.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void PlayerTemplate_HasItsPartsWired_AndDiesIntoItsDeadBody()
    {
        var player = _w.World.Instantiate("CharacterPlayer", new Vector3(2, 0, 3), Quaternion.Identity)!;
        var c = player.GetComponent<PlayerCharacter>()!;
        Assert.NotNull(c.inventory);
        Assert.NotNull(c.Motor);
        Assert.NotNull(c.rayActive);
        Assert.NotNull(c.controller);
        Assert.False(c.DestroyOnDead);
        // Standing, crouching, and the free fall of a jump from the airplane.
        Assert.Equal(3, c.MovementPreset.Length);
        Assert.NotNull(player.GetComponent<CharacterDriver>());
        Assert.NotNull(player.GetComponent<CharacterSkyDriving>()!.Parachute);

        var boxes = player.GetComponentsInChildren<HitMark>();
        Assert.Equal(3, boxes.Count);
        Assert.All(boxes, b => Assert.Same(c, b.DamageManage));
        var head = boxes.Single(b => b.Name == "HitHead");
        Assert.Equal((2f, EquipType.Head), (head.DamageMult, head.Armor!.equipType));
        Assert.Contains(c.inventory!.itemStickers, s => s.equipType == EquipType.PrimaryUse);

        Assert.NotEmpty(player.GetComponentsInChildren<MeshRenderer>());
        Assert.NotNull(c.Audiosource);

        head.OnHit(new DamagePackage { Damage = 50, ID = 4, Direction = Vector3.UnitZ });
        _w.Step();
        Assert.Equal(0, c.HP);
        Assert.False(c.IsAlive);
        Assert.Empty(player.GetComponentsInChildren<MeshRenderer>());
        var body = c.DeadBody!.GetComponent<RagdollReplace>()!;
        Assert.Equal("Torso", body.RootRagdoll!.Name);
        Assert.NotNull(body.RootRagdoll.GetComponent<Rigidbody>());
        Assert.NotEmpty(c.DeadBody.GetComponentsInChildren<MeshRenderer>());
        Assert.False(player.IsDestroyed);
    }
}
