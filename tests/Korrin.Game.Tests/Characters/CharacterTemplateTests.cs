using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Game.Characters;
using Korrin.Game.Items;

namespace Korrin.Game.Tests.Characters;

/// <summary>The shipped player character template builds a working character.</summary>
public sealed class CharacterTemplateTests : IDisposable
{
    private readonly GameWorld _w = new(withContent: true);

    public void Dispose() => _w.Dispose();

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
        Assert.Equal(2, c.MovementPreset.Length);

        var boxes = player.GetComponentsInChildren<HitMark>();
        Assert.Equal(3, boxes.Count);
        Assert.All(boxes, b => Assert.Same(c, b.DamageManage));
        var head = boxes.Single(b => b.Name == "HitHead");
        Assert.Equal((2f, EquipType.Head), (head.DamageMult, head.Armor!.equipType));
        Assert.Contains(c.inventory!.itemStickers, s => s.equipType == EquipType.PrimaryUse);

        head.OnHit(new DamagePackage { Damage = 50, ID = 4, Direction = Vector3.UnitZ });
        _w.Step();
        Assert.Equal(0, c.HP);
        Assert.False(c.IsAlive);
        var body = c.DeadBody!.GetComponent<RagdollReplace>()!;
        Assert.Equal("Torso", body.RootRagdoll!.Name);
        Assert.NotNull(body.RootRagdoll.GetComponent<Rigidbody>());
        Assert.False(player.IsDestroyed);
    }
}
