/*
 * Builds a level of placed pieces on a host, fills its boxes, then times saving and restoring it
 * over five rounds each. Saving repeats on an unchanged level; each restore round first destroys
 * the pieces, so that loading starts from none. Restore is timed in two parts, the load call and
 * the host's next frame, while the network frames between rounds stay outside the clock. The
 * counts printed before and after let a reader check that the pieces came back on both host and
 * client. Everything stored goes into a folder of its own, deleted at the end.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Korrin.Engine.Persistence;

namespace Korrin.Bench.Session;

/// <summary>
/// The world save of a level with 1,000 placed pieces, 50 of them storage boxes holding six kinds
/// of goods each, on a host with one client, the store a SQLite file: milliseconds to save the
/// level, milliseconds to restore it (the pieces spawned on the network, then the first frame in
/// which the boxes read their contents), and the size of what is stored.
/// </summary>
public sealed class WorldSaveScenario : IScenario
{
    /// <summary>
    /// Taken in turn by index for the pieces that are not boxes.
    /// </summary>
    private static readonly string[] Pieces = ["ItemWoodWall", "ItemWoodFloor", "ItemWoodDoor", "ItemCampfire"];
    private static readonly string[] Goods = ["ItemNails", "ItemWoodPlank", "ItemAmmo9mm", "ItemCannedBeans", "ItemBandage", "ItemRope"];

    public string Name => "WorldSave";
    public string Description => "1,000 placed pieces and 50 boxes: save ms, restore ms, store size";

    public int Run(string[] args)
    {
        var total = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
        const int boxes = 50, rounds = 5;
        // KORRIN_BENCH_DIR chooses the disk to measure on. The unique subfolder keeps runs apart
        // and makes the recursive delete at the end touch only this run's files.
        var folder = Path.Combine(Environment.GetEnvironmentVariable("KORRIN_BENCH_DIR") ?? Path.GetTempPath(), "korrin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var content = Korrin.Engine.Content.ContentLibrary.Load(
                Korrin.Engine.Content.ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), Korrin.Game.GameAssembly.Assembly);
            using var net = new NetHarness(1, content: content);
            using var store = new SqliteKeyValueStore(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName));
            var host = net.Host.World;
            host.Store = store;
            foreach (var template in new[] { "PlacedWoodWall", "PlacedWoodFloor", "PlacedWoodDoor", "PlacedStorageBox", "PlacedCampfire" })
                net.Server.Spawnables.Add(template);
            foreach (var peer in net.AllPeers)
                KorrinHub.Of(peer.World).ItemManager = peer.World.CreateObject("ItemManager").AddComponent<ItemManager>();
            var db = KorrinHub.Of(host).ItemManager!;
            var save = host.CreateObject("WorldSave").AddComponent<SceneSave>();
            // Saving happens only through the timed calls below, so no automatic save can fall
            // inside another measurement.
            save.AutoSave = false;
            net.Frames(2);

            using (global::Korrin.Game.Core.Korrin.Use(host))
            {
                var boxId = db.GetItemDataByTemplate("ItemStorageBox")!.ItemID;
                for (var i = 0; i < total; i++)
                {
                    // With 1,000 pieces every 20th index is a box, which makes 50. Those indexes
                    // are also multiples of 4, so boxes take the place of walls only: 200 walls
                    // remain beside 250 each of floors, doors and campfires.
                    var id = i % (total / boxes) == 0 ? boxId : db.GetItemDataByTemplate(Pieces[i % Pieces.Length])!.ItemID;
                    // A grid of 40 to a row, 3 apart; i / 40 is a whole-number division that gives
                    // the row. Piece 41 lands at x 3, z 3, and 1,000 pieces fill 25 rows.
                    var at = new Vector3(i % 40 * 3f, 0.3f, i / 40 * 3f);
                    db.DirectPlacingObject(id, ObjectPlacing.NewUniqueID(i * 0.001), at, Korrin.Engine.Scenes.MathUtil.Euler(0, i % 4 * 90, 0));
                }
            }
            net.Frames(3);
            var stockers = host.FindObjectsOfType<ItemStocker>();
            foreach (var box in stockers)
                foreach (var good in Goods) box.inventory!.AddItemByItemDataNoLimit(db.GetItemDataByTemplate(good), 7, -1, -1);
            net.Frames(3);
            Console.WriteLine($"pieces {host.FindObjectsOfType<ObjectPlacing>().Count} (boxes {stockers.Count}), seen by the client {net.Clients[0].World.FindObjectsOfType<ObjectPlacing>().Count}");

            var saveMs = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                var started = Stopwatch.GetTimestamp();
                save.SaveObjectPlacing();
                saveMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }

            var keys = new[] { SceneSave.IdKey, SceneSave.UidKey, SceneSave.PositionKey, SceneSave.RotationKey };
            // Sizes are the UTF-8 length of the stored strings, without what SQLite adds; the file
            // sizes printed last include that.
            var worldBytes = keys.Sum(k => Encoding.UTF8.GetByteCount(store.GetString(save.KeyOf(k))));
            var boxBytes = stockers.Sum(b => Encoding.UTF8.GetByteCount(store.GetString(b.StockID)));

            var placeMs = new List<double>();
            var frameMs = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                // The frames after the destroy calls let the removal finish on host and client
                // before the clock starts, so the load neither meets old pieces nor pays for
                // removing them.
                foreach (var piece in host.FindObjectsOfType<ObjectPlacing>()) net.Server.Destroy(piece.GameObject);
                net.Frames(3);
                var started = Stopwatch.GetTimestamp();
                using (global::Korrin.Game.Core.Korrin.Use(host)) save.LoadObjectPlacing();
                placeMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                started = Stopwatch.GetTimestamp();
                // Steps the host's world alone, so the client's work on the new pieces is not in
                // this figure; the frames after it let the client catch up.
                host.Step(1f / 60);
                frameMs.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                net.Frames(3);
            }
            // The boxes have to be looked up again, because those in stockers were destroyed in
            // the first restore round.
            var restored = host.FindObjectsOfType<ItemStocker>();
            // A box counts as full when it has six entries, one for each kind of good; the amounts
            // are not compared.
            var full = restored.Count(b => b.inventory!.Items.Count == Goods.Length);
            Console.WriteLine($"restored pieces {host.FindObjectsOfType<ObjectPlacing>().Count}, boxes with their goods {full}/{restored.Count}, seen by the client {net.Clients[0].World.FindObjectsOfType<ObjectPlacing>().Count}");
            Console.WriteLine($"save ms: median {Median(saveMs):0.00}, max {saveMs.Max():0.00}");
            Console.WriteLine($"restore ms (pieces spawned on the network): median {Median(placeMs):0.00}, max {placeMs.Max():0.00}");
            Console.WriteLine($"restore first frame ms (boxes read their contents): median {Median(frameMs):0.00}, max {frameMs.Max():0.00}");
            Console.WriteLine($"stored: world {worldBytes} bytes ({worldBytes / (double)total:0.0} a piece), box contents {boxBytes} bytes, SQLite file and journal {FileBytes(store.Path) + FileBytes(store.Path + "-wal")} bytes");
            return 0;
        }
        finally
        {
            // Pooled connections can keep the database file open after the store is disposed, and
            // an open file makes the folder delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A missing file counts as 0, since the -wal file need not exist beside the database.
    /// </summary>
    private static long FileBytes(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its order. Five values give index 2, the true
        // middle; an even count gives the upper of the two middle values. The list must not be
        // empty.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
