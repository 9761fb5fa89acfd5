using System.Numerics;
using Korrin.Engine.Physics;
using Korrin.Engine.Scenes;

namespace Korrin.Bench;

/// <summary>Pieces the character and weapon scenarios build the same way.</summary>
internal static class BenchCharacters
{
    /// <summary>A body-sized hit box under the character's root.</summary>
    public static GameObject AddBodyHitBox(World world, GameObject root)
    {
        var box = world.CreateObject("Body");
        box.SetParent(root, worldPositionStays: false);
        box.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        box.AddComponent<HitMark>();
        return box;
    }

    /// <summary>Body slots of these kinds under the character's root, in this order.</summary>
    public static void AddBodySlots(World world, GameObject root, params EquipType[] kinds)
    {
        foreach (var kind in kinds)
        {
            var s = world.CreateObject("Sticker" + kind);
            s.SetParent(root, worldPositionStays: false);
            s.AddComponent<ItemSticker>().equipType = kind;
        }
    }

    /// <summary>Bytes the harness server has sent to all its connections so far.</summary>
    public static long SentToClients(NetHarness net)
    {
        long total = 0;
        foreach (var id in net.Server.Connections.Keys)
            if (net.Server.CountersFor(id) is { } counters) total += counters.BytesSent;
        return total;
    }

    /// <summary>An item database holding just the one item template, made the world's hub database.</summary>
    public static void SingleItemDatabase(World world, string itemTemplate)
    {
        var holder = world.CreateObject("Definitions");
        holder.SetActive(false);
        var item = world.Instantiate(itemTemplate)!;
        item.SetParent(holder);
        var dbObject = world.CreateObject("ItemManager");
        dbObject.SetActive(false);
        var db = dbObject.AddComponent<ItemManager>();
        db.ItemTable = "";
        db.ItemsList = [item.GetComponent<ItemData>()!];
        dbObject.SetActive(true);
        KorrinHub.Of(world).ItemManager = db;
    }
}
