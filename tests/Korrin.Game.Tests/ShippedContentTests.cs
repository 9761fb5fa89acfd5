/*
 * Loads the shipped content with the game's component types present and checks that it is usable.
 * One test looks for an object in the menu scene, one counts the particles an effect throws in its
 * first frame, and one follows hit boxes to their blood effect.
 */
using System.Numerics;
using Korrin.Engine.Content;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Tests;

/// <summary>The shipped content folder names the game's component types, so it is checked with the game loaded.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void ShippedContent_Loads()
    {
        var root = ContentLibrary.FindDefaultRoot();
        Assert.NotNull(root);
        using var t = TestWorld.FromContent(root, "MainMenu", GameAssembly.Assembly);
        Assert.NotNull(t.World.Find("GameManager"));
    }
}

/// <summary>The shipped effects throw particles a player sees: flashes, dust, blood, fire and smoke.</summary>
public sealed class ShippedEffectTests
{
    [Theory]
    [InlineData("FXMuzzleFlash", 5)]
    [InlineData("FXImpactMark", 10)]
    [InlineData("FXBlood", 8)]
    [InlineData("FXFragExplosion", 40)]
    [InlineData("FXFireBurst", 20)]
    public void Effect_ThrowsParticlesWhenItAppears(string template, int atLeast)
    {
        using var g = new GameWorld(withContent: true);
        var pool = ParticlePool.Of(g.World);
        // Opens the pool to its full capacity, so that a lower limit cannot hold the count under
        // the expected minimum.
        pool.Limit = ParticlePool.Capacity;
        Assert.NotNull(g.World.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity));
        g.Step();
        Assert.True(pool.Count >= atLeast, $"{template} threw {pool.Count} particles");
    }

    [Fact]
    public void HitBoxes_OfEveryCharacterAndCreature_ShowBlood()
    {
        using var g = new GameWorld(withContent: true);
        foreach (var name in new[] { "CharacterPlayer", "CharacterAlex", "AIZombie", "AIWolf", "AISoldier" })
        {
            var o = g.World.Instantiate(name, Vector3.Zero, Quaternion.Identity)!;
            var boxes = o.GetComponentsInChildren<Korrin.Game.Characters.HitMark>();
            Assert.NotEmpty(boxes);
            // A hit box without an effect yields null here and fails the comparison instead of
            // throwing.
            Assert.All(boxes, b => Assert.Equal("FXBlood", b.HitFX?.Name));
        }
    }
}
