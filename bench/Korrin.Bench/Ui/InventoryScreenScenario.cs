using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korrin.Engine.Content;
using Korrin.Engine.Input;
using Korrin.Engine.Persistence;
using Korrin.Engine.Ui;

namespace Korrin.Bench.Ui;

using Korrin.Game.Core;

/// <summary>
/// The shipped single-player game with a player carrying 100 stacks and standing at a box that
/// holds 50: the cost of opening the inventory screen and the box window (the frame that builds
/// the cells), and the steady cost of a frame with each open, against the same frames with the
/// screens closed, with the pointer still and resting on a cell (its details shown). Prints
/// milliseconds per frame and bytes allocated per frame on the game's thread.
/// </summary>
public sealed class InventoryScreenScenario : IScenario
{
    private const float Frame = 1f / 60;

    public string Name => "InventoryScreen";
    public string Description => "inventory screen with 100 items and a 50-item box: first frame, steady ms and bytes allocated per frame open vs closed; args: [frames per round=1200]";

    public int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1200;
        var content = ContentLibrary.Load(ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder"), global::Korrin.Game.GameAssembly.Assembly);
        using var test = new TestWorld(content, new MemoryKeyValueStore());
        var world = test.World;
        using var hub = Korrin.Use(world);
        var keys = new PlaybackInputBackend(() => world.Time.Time);
        InputState.Install(world, keys);
        world.Scenes.LoadSceneNow("splash");
        Until(test, () => world.Scenes.ActiveScene.Name == "mainmenu");
        test.Frames(1);
        MainMenuManager.menu!.StartSinglePlayer();
        Until(test, () => world.FindObjectOfType<FPSController>() is { character.IsMine: true });
        var character = world.FindObjectOfType<FPSController>()!.character!;
        test.Frames(30);

        // The level's other characters (zombies, soldiers, animals) and their spawners are switched
        // off, so the frames measured are the player's, the HUD's and the screens'.
        foreach (var other in world.FindObjectsOfType<CharacterSystem>())
            if (!ReferenceEquals(other, character)) other.GameObject.Root.SetActive(false);
        foreach (var spawner in world.FindObjectsOfType<EnemySpawner>()) spawner.GameObject.SetActive(false);
        var box = world.FindObjectsOfType<ItemStocker>().First(b => b.OpenByInteraction && b.inventory != null);
        Fill(character.inventory!, 100);
        Fill(box.inventory!, 50);
        character.Transform.Position = box.Transform.Position + new Vector3(0.8f, 0.1f, 0);
        test.Frames(30);
        var hud = Korrin.Hud!;
        Console.WriteLine($"level {world.Scenes.ActiveScene.Name}: {character.inventory!.Items.Count} stacks carried, {box.inventory!.Items.Count} in the box, {frames} frames of 1/60 s each");

        test.Frames(1200); // the game's code reaches its final compiled form before anything is measured

        hud.OpenPanelByName("Inventory");
        var first = Timed(test);
        hud.ClosePanelByName("Inventory");
        test.Frames(10);
        character.Interactive(box.GameObject);
        var firstBox = Timed(test);
        hud.CloseSecondInventory();
        test.Frames(10);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  first frame: opening the inventory screen {first:F3} ms, opening the box window {firstBox:F3} ms"));

        // The rest of the game runs in every frame measured, and allocates by itself; closed and
        // open rounds alternate so that drift cancels, and the screens' share is the difference
        // between the best round of each.
        var cell = (GUIItemCollector?)null;
        var rows = new List<(string Label, double Ms, double Bytes)>();
        void Row(string label)
        {
            var (ms, bytes) = Measure(test, frames);
            rows.Add((label, ms, bytes));
        }
        for (var round = 0; round < 3; round++)
        {
            Row("closed");
            hud.OpenPanelByName("Inventory");
            Row("inventory screen open");
            cell ??= world.FindObjectsOfType<GUIPlayerItemLoader>().Single(l => l.IsActiveAndEnabled).Cells[7];
            var at = cell.Icon!.Rect.Center;
            keys.Move(at, at, world.Time.Time, world.Time.Time + 0.05f);
            Row("inventory open, details shown");
            keys.Move(at, Vector2.One, world.Time.Time, world.Time.Time + 0.05f);
            hud.ClosePanelByName("Inventory");
            test.Frames(10);
            character.Interactive(box.GameObject);
            Row("box window open (100 + 50 cells)");
            hud.CloseSecondInventory();
            test.Frames(10);
        }
        if (!character.IsAlive || !box.IsActiveAndEnabled) Console.WriteLine("  (the player died or the box went during the run: the figures are not comparable)");
        var closed = rows.Where(r => r.Label == "closed").ToList();
        foreach (var label in rows.Select(r => r.Label).Distinct())
        {
            // The least of the rounds: the game now and then allocates on its own (a log line, a
            // list that grows), which lands in one round or another.
            var these = rows.Where(r => r.Label == label).ToList();
            var ms = these.Min(r => r.Ms);
            var bytes = these.Min(r => r.Bytes);
            var extra = label == "closed" ? "" : string.Create(CultureInfo.InvariantCulture,
                $"; the screen's share {ms - closed.Min(r => r.Ms):F3} ms, {bytes - closed.Min(r => r.Bytes):F0} B");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {label}: {ms:F3} ms per frame, {bytes:F0} B allocated per frame{extra}"));
        }
        return 0;
    }

    private static void Until(TestWorld test, Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++) test.Frames(1);
        if (!done()) throw new InvalidOperationException("the game did not reach the expected state");
    }

    /// <summary>Adds units of the database's items, one stack each, until the inventory holds <paramref name="stacks"/> stacks.</summary>
    private static void Fill(CharacterInventory inventory, int stacks)
    {
        var items = Korrin.itemManager!.ItemsList;
        for (var i = 0; inventory.Items.Count < stacks && i < stacks * 20; i++)
        {
            var item = items[i % items.Length];
            // Stacking items merge into one slot; past the first round only separate units add slots.
            if (item.Stack && i >= items.Length) continue;
            inventory.AddItemByItemDataNoLimit(item, item.Stack ? 1 + i % 30 : 1, -1, -1);
        }
    }

    private static double Timed(TestWorld test)
    {
        var started = Stopwatch.GetTimestamp();
        test.World.Step(Frame);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static (double Ms, double Bytes) Measure(TestWorld test, int frames)
    {
        test.Frames(60); // warm: caches filled, first-use allocations done
        var times = new double[frames];
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++) times[f] = Timed(test);
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        return (times.Average(), bytes);
    }
}
