using System.Numerics;
using Korrin.Engine.Persistence;
using Korrin.Engine.Scenes;

namespace Korrin.Game.Tests.Building;

using Korrin.Game.Core;

/// <summary>
/// The shipped survival level in a single game: the player builds a hut from the hand (a floor,
/// a wall and a door snapped to its edges, a box on it), opens the door, fills the box, leaves,
/// and starts the level again over the same SQLite file: the hut and the box's contents are back, once.
/// </summary>
public sealed class ShippedBuildingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korrin-build-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    private string StorePath => Path.Combine(_folder, SqliteKeyValueStore.DefaultFileName);

    private static ItemCollector Give(SoloGame g, string template, int num)
    {
        var db = Korrin.itemManager!;
        return g.Character.inventory!.AddItemByItemData(db.GetItemDataByTemplate(template), num, -1, -1)!;
    }

    /// <summary>Takes the slot's item into the hands and gives the view time to appear.</summary>
    private static FPSItemPlacing Hold(SoloGame g, ItemCollector slot)
    {
        var inventory = g.Character.inventory!;
        if (!ReferenceEquals(inventory.FPSEquipment?.CollectorSlot, slot)) inventory.ToggleUseEquipped(slot);
        g.Game.Test.Seconds(0.6f);
        return Assert.IsType<FPSItemPlacing>(inventory.FPSEquipment);
    }

    /// <summary>Turns the body and head so the aiming ray points at <paramref name="target"/>.</summary>
    private static void LookAt(SoloGame g, Vector3 target)
    {
        var c = g.Controller;
        for (var i = 0; i < 3; i++)
        {
            var (origin, _) = c.RayPointer();
            var d = Vector3.Normalize(target - origin);
            var yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
            var pitch = MathF.Asin(d.Y) * 180 / MathF.PI;
            c.rotationX = c.rotationXtemp = yaw;
            c.rotationY = c.rotationYtemp = pitch;
            c.Transform.LocalRotation = c.originalRotation * MathUtil.Euler(0, yaw, 0);
            if (c.PlayerView?.FPSCamera is { } head) head.Transform.LocalRotation = MathUtil.Euler(-pitch, 0, 0);
            g.Game.Step();
        }
    }

    private static void Fire(SoloGame g)
    {
        g.Controller.Trigger1(true);
        g.Game.Test.Seconds(0.1f);
        g.Controller.Trigger1(false);
        g.Game.Test.Seconds(0.4f);
    }

    private static List<ObjectPlacing> Placed(SoloGame g) =>
        [.. g.World.FindObjectsOfType<ObjectPlacing>().Where(p => p.ItemUID.Length > 0)];

    private static ObjectPlacing PlacedOf(SoloGame g, string template) =>
        Assert.Single(Placed(g), p => p.ItemID == Korrin.itemManager!.GetItemDataByTemplate(template)!.ItemID);

    [Fact]
    public void AHutBuiltFromTheHand_WithItsBoxContents_IsThereAgainOnceAfterTheLevelStartsAgain()
    {
        List<(string Id, string Uid, Vector3 Position, Quaternion Rotation)> built;
        string boxText;
        using (var g = new SoloGame(new SqliteKeyValueStore(StorePath)))
        {
            var player = g.Character;
            // Away from the level's piles and boxes, on the flat ground around the spawn point.
            player.Transform.Position = new Vector3(-12, 0, -7);
            g.Game.Test.Seconds(0.3f);
            var site = new Vector3(-12, 0, -10);

            var floor = Hold(g, Give(g, "ItemWoodFloor", 1));
            LookAt(g, site);
            Assert.True(floor.Aim is { Fits: true }, "the floor fits on open ground");
            Assert.True(floor.preplacingObject is { ActiveSelf: true }, "the preview shows where it goes");
            Fire(g);
            var placedFloor = PlacedOf(g, "ItemWoodFloor");
            Assert.True(Vector3.Distance(site, placedFloor.Transform.Position) < 0.2f);
            Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", placedFloor.ItemUID);

            // The wall snaps exactly to the edge in front, wherever on that edge the aim meets it.
            var wall = Hold(g, Give(g, "ItemWoodWall", 2));
            var far = placedFloor.GameObject.FindChild("EdgeNorth")!.Transform;
            LookAt(g, far.Position + new Vector3(0.9f, 0.4f, 0));
            Assert.Same(far.GameObject, wall.objectToSnap);
            Fire(g);
            var placedWall = PlacedOf(g, "ItemWoodWall");
            Assert.Equal(far.Position, placedWall.Transform.Position);
            Assert.True(Quaternion.Dot(far.Rotation, placedWall.Transform.Rotation) > 0.9999f);

            // The same edge is taken now: the preview turns red and firing builds nothing, spending nothing.
            LookAt(g, far.Position + new Vector3(-0.5f, 0.2f, 0));
            Assert.True(wall.Aim is { Fits: false });
            Fire(g);
            Assert.Single(Placed(g), p => p.ItemID == placedWall.ItemID);
            Assert.Equal(1, player.inventory!.GetItemNum(wall.ItemUsed!));

            player.Transform.Position = new Vector3(-15, 0, -10);
            g.Game.Test.Seconds(0.3f);
            var door = Hold(g, Give(g, "ItemWoodDoor", 1));
            var side = placedFloor.GameObject.FindChild("EdgeWest")!.Transform;
            LookAt(g, side.Position + new Vector3(0, 0.3f, 0.4f));
            Fire(g);
            var placedDoor = PlacedOf(g, "ItemWoodDoor");
            Assert.Equal(side.Position, placedDoor.Transform.Position);

            var box = Hold(g, Give(g, "ItemStorageBox", 1));
            LookAt(g, site + new Vector3(0.6f, 0.3f, 0.4f));
            Fire(g);
            var placedBox = PlacedOf(g, "ItemStorageBox");

            // E on the door opens it, and it swings open.
            var frame = placedDoor.GetComponent<DoorFrame>()!;
            LookAt(g, placedDoor.GameObject.FindDescendant("Leaf")!.Transform.Position);
            g.Controller.Interactive();
            g.Game.Test.Seconds(0.6f);
            Assert.True(frame.IsOpen);
            Assert.Equal(frame.OpenAngle, frame.ShownAngle);

            // Goods go into the placed box through the trade the box screen uses.
            var stocker = placedBox.GetComponent<ItemStocker>()!;
            player.Transform.Position = placedBox.Transform.Position + new Vector3(1, 0, 0);
            stocker.Pickup(player);
            g.Game.Step();
            player.inventory.PutIntoStock(Give(g, "ItemNails", 7), 7);
            g.Game.Test.Seconds(3.5f);
            boxText = stocker.inventory!.GetItemDataText();
            Assert.Contains(Korrin.itemManager!.GetItemDataByTemplate("ItemNails")!.ItemID, boxText, StringComparison.Ordinal);
            Assert.Equal(boxText, g.World.Store.GetString(stocker.StockID));
            built = [.. Placed(g).Select(p => (p.ItemID, p.ItemUID, p.Transform.Position, p.Transform.Rotation))];
            Assert.Equal(4, built.Count);
        }

        using (var again = new SoloGame(new SqliteKeyValueStore(StorePath)))
        {
            var back = Placed(again);
            Assert.Equal(built.Select(b => b.Uid), back.Select(p => p.ItemUID));
            for (var i = 0; i < built.Count; i++)
            {
                Assert.Equal(built[i].Id, back[i].ItemID);
                Assert.True(Vector3.Distance(built[i].Position, back[i].Transform.Position) < 1e-3f);
                Assert.True(MathF.Abs(Quaternion.Dot(built[i].Rotation, back[i].Transform.Rotation)) > 0.9999f);
            }
            var box = back.Single(p => p.GetComponent<ItemStocker>() is not null).GetComponent<ItemStocker>()!;
            Assert.Equal(boxText, box.inventory!.GetItemDataText());
            // The restored pieces are saved again as they are, not doubled.
            again.Game.Test.Seconds(3.5f);
            Assert.Equal(4, Placed(again).Count);
            Assert.Equal(4, again.World.Store.GetString("zombieland" + SceneSave.IdKey).Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        }
    }
}
