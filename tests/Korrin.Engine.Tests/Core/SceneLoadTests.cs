/*
 * Checks how the world's scene manager loads, adds, unloads and rejects scenes. WithScenes
 * registers Menu, Level and Hud as builder callbacks, which create their objects only when the
 * scene is loaded. Tests then load with LoadSceneNow, whose result is visible at once, or with
 * LoadScene and LoadSceneAsync, which take effect at the end of a frame and so need a step.
 * SceneUnloadTests registers its own scenes to cover objects created while an old scene is being
 * torn down.
 */
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core;

public class SceneLoadTests
{
    private static TestWorld WithScenes(Journal? journal = null)
    {
        var t = new TestWorld();
        // Set before any scene is loaded, so probes made by the builders are journalled from Awake
        // on. Without a journal, Probe simply drops its entries.
        if (journal is not null) t.World.SetService(journal);
        t.World.Scenes.Register("Menu", _ => t.World.CreateObject("MenuCamera").AddComponent<Probe>());
        t.World.Scenes.Register("Level", _ =>
        {
            var ground = t.World.CreateObject("Ground");
            var rock = t.World.CreateObject("Rock");
            rock.SetParent(ground);
        });
        t.World.Scenes.Register("Hud", _ => t.World.CreateObject("HudRoot"));
        return t;
    }

    [Fact]
    public void LoadSceneNow_ReplacesTheScene_AndNamesIt()
    {
        using var t = WithScenes();
        Assert.True(t.World.Scenes.LoadSceneNow("Menu"));
        Assert.Equal("Menu", t.World.Scenes.ActiveScene.Name);
        var camera = t.World.Find("MenuCamera");
        Assert.NotNull(camera);
        Assert.Same(t.World.Scenes.ActiveScene, camera.Scene);

        Assert.True(t.World.Scenes.LoadSceneNow("Level"));
        Assert.Equal("Level", t.World.Scenes.ActiveScene.Name);
        // The local still holds its reference; the engine's == reports a destroyed object as null,
        // which a plain reference check would not show.
        Assert.True(camera == null);
        Assert.Equal(["Level"], t.World.Scenes.Loaded.Select(s => s.Name));
        // Rock is a child of Ground, so this also covers the scene of an object that is not a
        // root.
        Assert.Same(t.World.Scenes.ActiveScene, t.World.Find("Rock")!.Scene);
    }

    [Fact]
    public void LoadScene_DuringAFrame_HappensAtItsEnd_AndRaisesSceneLoaded()
    {
        using var t = WithScenes();
        // Loaded before the handler is attached, so the list below holds only the Level load.
        t.World.Scenes.LoadSceneNow("Menu");
        var loaded = new List<(string, LoadSceneMode)>();
        t.World.Scenes.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        var menuProbe = t.World.FindObjectOfType<Probe>()!;
        var seenInLateUpdate = "";
        menuProbe.OnUpdateDo = p => p.World.Scenes.LoadScene("Level");
        // LateUpdate follows Update in the same frame, so the name seen here shows whether the
        // load requested in Update was held back.
        menuProbe.OnLateUpdateDo = p => seenInLateUpdate = p.World.Scenes.ActiveScene.Name;

        t.Step();
        Assert.Equal("Menu", seenInLateUpdate);
        Assert.Equal("Level", t.World.Scenes.ActiveScene.Name);
        Assert.Equal([("Level", LoadSceneMode.Single)], loaded);
        Assert.True(menuProbe == null);
    }

    [Fact]
    public void AdditiveLoad_KeepsTheActiveSceneAndItsObjects()
    {
        using var t = WithScenes();
        t.World.Scenes.LoadSceneNow("Level");
        var loaded = new List<(string, LoadSceneMode)>();
        t.World.Scenes.SceneLoaded += (s, m) => loaded.Add((s.Name, m));
        t.World.Scenes.LoadScene("Hud", LoadSceneMode.Additive);
        t.Step();

        Assert.Equal("Level", t.World.Scenes.ActiveScene.Name);
        // The added scene is listed after the active one but does not become active itself.
        Assert.Equal(["Level", "Hud"], t.World.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(t.World.Find("Ground"));
        Assert.Equal("Hud", t.World.Find("HudRoot")!.Scene.Name);
        Assert.Equal([("Hud", LoadSceneMode.Additive)], loaded);

        // A later single load replaces both.
        t.World.Scenes.LoadSceneNow("Menu");
        Assert.Null(t.World.Find("Ground"));
        Assert.Null(t.World.Find("HudRoot"));
    }

    [Fact]
    public void PersistentObjects_SurviveSingleLoads_WithoutBeingDisabled()
    {
        var journal = new Journal();
        using var t = WithScenes(journal);
        t.World.Scenes.LoadSceneNow("Menu");
        var manager = t.World.CreateObject("GameManager");
        var child = t.World.CreateObject("Child");
        child.SetParent(manager);
        manager.AddComponent<Probe>();
        // The call is made on the child, yet the checks below look at the parent: the whole
        // hierarchy has to move to the persistent scene.
        t.World.Scenes.DontDestroyOnLoad(child);
        t.Step();

        t.World.Scenes.LoadSceneNow("Level");
        t.World.Scenes.LoadSceneNow("Menu");
        Assert.True(manager != null);
        Assert.True(child != null);
        Assert.Equal(SceneManager.PersistentSceneName, manager.Scene.Name);
        Assert.Same(manager, t.World.Find("GameManager"));
        // Objects that merely switch scene must not go through a disable and enable cycle, which
        // the journal would show.
        Assert.DoesNotContain("OnDisable", journal.Of("GameManager"));
        t.Step();
        // One update from each of the two steps; the loads in between run no frame for the probe.
        Assert.Equal(2, manager.GetComponent<Probe>()!.Updates);
    }

    [Fact]
    public void AsyncLoad_CompletesAtTheEndOfTheFrame_WithItsHandle()
    {
        using var t = WithScenes();
        var load = t.World.Scenes.LoadSceneAsync("Level");
        var completed = 0;
        // The counter proves that the handler ran, because an assertion inside a handler that is
        // not called can't fail.
        load.Completed += l => { completed++; Assert.Same(load, l); };
        Assert.False(load.IsDone);
        Assert.Equal(0f, load.Progress);
        Assert.Null(t.World.Find("Ground"));

        t.Step();
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Level", load.SceneName);
        Assert.NotNull(t.World.Find("Ground"));
    }

    [Fact]
    public void UnknownScene_FailsWithALogLine_AndChangesNothing()
    {
        using var t = WithScenes();
        t.World.Scenes.LoadSceneNow("Level");
        Assert.False(t.World.Scenes.LoadSceneNow("Nowhere"));
        var load = t.World.Scenes.LoadSceneAsync("Nowhere");
        t.Step();
        // A failed load also counts as done, so IsDone alone does not mean success; Failed has to
        // be read with it.
        Assert.True(load.IsDone);
        Assert.True(load.Failed);
        Assert.Equal("Level", t.World.Scenes.ActiveScene.Name);
        Assert.NotNull(t.World.Find("Ground"));
        // One line from the immediate attempt and one from the async attempt.
        Assert.Equal(2, t.Errors.Count(e => e.Contains("'Nowhere'", StringComparison.Ordinal)));
    }

    [Fact]
    public void ObjectsMadeInTheLoadedHandler_BelongToTheNewScene()
    {
        using var t = WithScenes();
        GameObject? made = null;
        // By the time the event is raised the new scene is already active, so an object created
        // here lands in it.
        t.World.Scenes.SceneLoaded += (s, _) => made = t.World.CreateObject("Spawned");
        t.World.Scenes.LoadSceneNow("Level");
        Assert.Equal("Level", made!.Scene.Name);
    }

    [Fact]
    public void UnloadScene_DestroysItsObjectsOnly()
    {
        using var t = WithScenes();
        t.World.Scenes.LoadSceneNow("Level");
        t.World.Scenes.LoadSceneNow("Hud", LoadSceneMode.Additive);
        var hud = t.World.Scenes.Loaded.Single(s => s.Name == "Hud");
        var unloaded = new List<string>();
        t.World.Scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        t.World.Scenes.UnloadScene(hud);
        // Checked without a step: an unload requested between frames takes effect within the call.
        // The scene handle stays readable afterwards and reports that it is no longer loaded.
        Assert.Null(t.World.Find("HudRoot"));
        Assert.NotNull(t.World.Find("Ground"));
        Assert.False(hud.IsLoaded);
        Assert.Equal(["Hud"], unloaded);
    }

    [Fact]
    public void SceneBuilderThatThrows_LeavesNothingOfThatScene()
    {
        using var t = WithScenes();
        t.World.Scenes.LoadSceneNow("Level");
        t.World.Scenes.Register("Broken", _ =>
        {
            // Made before the throw, so the manager has to remove an object that the builder had
            // already finished creating.
            t.World.CreateObject("HalfBuilt").AddComponent<Probe>();
            throw new InvalidOperationException("builder broke");
        });
        // Loaded additively, so Level must remain both loaded and active when the builder fails.
        Assert.False(t.World.Scenes.LoadSceneNow("Broken", LoadSceneMode.Additive));
        Assert.Null(t.World.Find("HalfBuilt"));
        Assert.Equal("Level", t.World.Scenes.ActiveScene.Name);
        t.Step();
        Assert.Contains(t.Errors, e => e.Contains("builder broke", StringComparison.Ordinal));
    }
}

public class SceneUnloadTests
{
    [Fact]
    public void ObjectsCreatedByOnDestroyDuringALoad_GoWithTheOldScene()
    {
        using var t = new TestWorld();
        Probe? drop = null;
        t.World.Scenes.Register("Old", _ =>
        {
            var p = t.World.CreateObject("Dying").AddComponent<Probe>();
            // Runs while the old scene is being torn down, so the new object appears after the
            // unload has begun.
            p.OnDestroyDo = x => drop = x.World.CreateObject("Drop").AddComponent<Probe>();
        });
        t.World.Scenes.Register("New", _ => t.World.CreateObject("Fresh"));
        t.World.Scenes.LoadSceneNow("Old");
        t.Step();
        t.World.Scenes.LoadSceneNow("New");
        // The cast avoids the engine's own ==, so this checks only that OnDestroy ran and assigned
        // the variable. The next line uses that == to check that the object was destroyed too.
        Assert.NotNull((object?)drop);
        Assert.True(drop == null, "the object made while unloading is still alive");
        t.Step();
        // Updates is a plain field, so it can still be read on a destroyed component.
        Assert.Equal(0, drop!.Updates);
        // Fresh has no components, so any count above zero would be a probe left over from the old
        // scene.
        Assert.Equal(0, t.World.Lifecycle.UpdateCount);
        Assert.NotNull(t.World.Find("Fresh"));
    }
}
