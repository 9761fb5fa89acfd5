/*
 * Loads the survival level as a solo game and checks its boxes by look and by use. The first test
 * ties the chest model to having an ItemStocker, in both directions. The second places the player
 * before each box in turn, aims the camera at its lid and presses E, expecting the hint and then
 * the box's inventory as trade partner.
 */
using System.Numerics;
using Korrin.Engine.Input;
using Korrin.Engine.Rendering;

namespace Korrin.Game.Tests.Items;

using Korrin.Game.Core;

/// <summary>The boxes of the survival level as a player finds them: told apart from scenery crates, opened by looking and E.</summary>
public sealed class BoxLookTests
{
    [Fact]
    public void OnlyBoxesThatOpen_LookLikeChests_AndNoBoxLooksLikeAPlainCrate()
    {
        using var s = new SoloGame();
        var models = s.World.FindObjectsOfType<ProceduralModel>();
        Assert.Contains(models, m => m.Kind == ModelKind.Crate); // the level still has scenery crates
        foreach (var model in models)
        {
            var opens = model.GameObject.GetComponent<ItemStocker>() is not null;
            // Fails both for a chest that does not open and for an opening box drawn as anything
            // else.
            Assert.True(opens == (model.Kind == ModelKind.Chest), $"'{model.GameObject.Name}' draws a {model.Kind} but {(opens ? "opens" : "does not open")}");
        }
    }

    [Fact]
    public void LookingAtEachBoxFromOneAndAHalfMetres_ShowsItsHint_AndEOpensIt()
    {
        using var s = new SoloGame();
        // Switches the spawners off so that they add no enemies during the tour of the boxes.
        foreach (var spawner in s.World.FindObjectsOfType<EnemySpawner>()) spawner.GameObject.SetActive(false);
        foreach (var box in s.World.FindObjectsOfType<ItemStocker>())
        {
            var target = box.Transform.Position;
            s.Character.Transform.Position = target + new Vector3(0, 0, -1.5f);
            s.Character.Transform.Rotation = Quaternion.Identity;
            // Gives the move time to take effect before the head position is read.
            s.Game.Test.Seconds(0.1f);
            // The crosshair on the chest's lid, as a player standing there would aim.
            var head = s.Controller.GetComponentInChildren<FPSCamera>()!.Transform;
            var look = Vector3.Normalize(target + new Vector3(0, 0.6f, 0) - head.Position);
            s.Controller.rotationX = s.Controller.rotationXtemp = 0;
            // The sideways angle is zero, so only the pitch is computed, in degrees. A head 0.9
            // above the aim point and 1.5 away gives look.Y of about -0.51 and a pitch near -31.
            s.Controller.rotationY = s.Controller.rotationYtemp = MathF.Asin(look.Y) * 180 / MathF.PI;
            s.Game.Test.Seconds(0.1f);
            Assert.Equal(box.ActiveText, Korrin.Hud!.InfoText);
            s.Press(Key.E);
            Assert.True(ReferenceEquals(box.inventory, s.Character.inventory!.PeerTrade), $"E did not open '{box.GameObject.Name}'");
            s.Press(Key.E);
        }
    }
}
