/*
 * Checks that content files become the right live objects: scenes, templates and data tables.
 * Folder() writes a shared set of files to a temporary folder, TestWorld.FromContent loads them
 * and can open a scene by name, and the tests then look objects up and compare them with the JSON.
 * Several tests add a file of their own, which must happen before the content is loaded. Much of
 * the attention goes to references, which are plain names in JSON and must end up pointing at the
 * right object, component or template.
 */
using System.Numerics;
using Korrin.Engine.Content;
using Korrin.Engine.Scenes;

namespace Korrin.Engine.Tests.Core.Content;

public class ContentLoadTests
{
    /// <summary>
    /// The layer is given by name here and by number in the Field scene, so both forms are covered.
    /// The instantiation test expects IgnoreRaycast to become layer 2.
    /// </summary>
    private const string ShellTemplate = """
        {
          "name": "Shell",
          "tag": "Projectile",
          "layer": "IgnoreRaycast",
          "scale": [0.5, 0.5, 0.5],
          "components": [ { "type": "ContentMarker", "Note": "shell" } ],
          "children": [ { "name": "Trail", "position": [0, 0, -1] } ]
        }
        """;

    /// <summary>
    /// Shell and Target are both plain strings, and the type of the field decides what they mean: a
    /// TemplateRef looks for a template, a GameObject for an object. Barrel is the template's own
    /// child, so each instance has to find its own copy.
    /// </summary>
    private const string TurretTemplate = """
        {
          "name": "Turret",
          "components": [
            { "type": "ContentTurret", "Ammo": 5, "Levels": [1, 2], "Shell": "Shell", "Target": "Barrel" }
          ],
          "children": [ { "name": "Barrel", "position": [0, 1, 0], "components": [ { "type": "ContentMarker" } ] } ]
        }
        """;

    /// <summary>
    /// Gunner's references cover the different cases: Camp is a root object, Flag an inactive
    /// child, North an instance whose ContentTurret comes from its template, and one waypoint is
    /// null. The comment and the trailing comma inside the text are part of the test.
    /// </summary>
    private const string FieldScene = """
        {
          "name": "Field",
          // Comments and trailing commas are allowed.
          "objects": [
            { "name": "Camp", "tag": "Base", "layer": 4, "position": [1, 2, 3], "rotation": [0, 90, 0],
              "children": [
                { "name": "Flag", "active": false, "components": [ { "type": "ContentMarker", "Note": "flag" } ] },
              ] },
            { "name": "North", "template": "Turret", "position": [0, 0, 10],
              "components": [ { "type": "ContentMarker", "Note": "added" } ] },
            { "name": "Gunner",
              "components": [
                { "type": "ContentTurret", "Ammo": 30, "Range": 55.5, "Label": "main", "Armed": true,
                  "Offset": [0, 1.5, 0], "Side": "Blue", "Target": "Camp", "Buddy": "North",
                  "Waypoints": ["Camp", "Flag", null], "Shell": "Shell" },
                { "type": "ContentMarker", "enabled": false }
              ] }
          ]
        }
        """;

    /// <summary>
    /// Writes one folder per kind of content: templates, scenes and data. The caller disposes the
    /// folder, and tests declare it before the world so that the world is disposed first.
    /// </summary>
    private static TempFolder Folder()
    {
        var f = new TempFolder();
        f.Write("content/templates/Shell.json", ShellTemplate);
        f.Write("content/templates/Turret.json", TurretTemplate);
        f.Write("content/scenes/Field.json", FieldScene);
        f.Write("content/data/rows.json", """[ { "Id": "a", "Weight": 3, "Tags": ["x"] }, { "Id": "b" } ]""");
        return f;
    }

    [Fact]
    public void Scene_BuildsObjectsHierarchyAndSettings()
    {
        using var f = Folder();
        using var t = TestWorld.FromContent(f.File("content"), "Field");
        Assert.Equal("Field", t.World.Scenes.ActiveScene.Name);

        var camp = t.World.Find("Camp")!;
        Assert.Equal("Base", camp.Tag);
        Assert.Equal(4, camp.Layer);
        Assert.Equal(new Vector3(1, 2, 3), camp.Transform.Position);
        // A rotation is given in degrees, and 90 about Y turns forward from +Z to +X. The small
        // tolerance absorbs the rounding of the quaternion maths.
        Assert.True(Vector3.Distance(Vector3.UnitX, camp.Transform.Forward) < 1e-4f);
        var flag = camp.FindChild("Flag")!;
        Assert.False(flag.ActiveSelf);
        // World.Find passes over inactive objects, while FindChild still reaches Flag. The
        // waypoint below must resolve to it all the same, so references cannot depend on the
        // object being active.
        Assert.Null(t.World.Find("Flag"));

        var gunner = t.World.Find("Gunner")!.GetComponent<ContentTurret>()!;
        Assert.Equal(30, gunner.Ammo);
        Assert.Equal(55.5f, gunner.Range);
        Assert.Equal("main", gunner.Label);
        Assert.True(gunner.Armed);
        Assert.Equal(new Vector3(0, 1.5f, 0), gunner.Offset);
        Assert.Equal(TurretSide.Blue, gunner.Side);
        Assert.Same(camp, gunner.Target);
        // The null entry keeps its place in the array, so the indices match those in the file.
        Assert.Equal(new GameObject?[] { camp, flag, null }, gunner.Waypoints);
        Assert.Equal("Shell", gunner.Shell!.Name);
        Assert.False(gunner.GameObject.GetComponent<ContentMarker>()!.Enabled);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void References_AreResolvedBeforeAwake_AndLifecycleRunsOnce()
    {
        using var f = Folder();
        using var t = TestWorld.FromContent(f.File("content"), "Field");
        var gunner = t.World.Find("Gunner")!.GetComponent<ContentTurret>()!;
        // Awake recorded whether Target was already set. A true here means that references were
        // filled in before the lifecycle calls began, not just by the time the scene was ready.
        Assert.True(gunner.TargetSetInAwake);
        Assert.Equal(1, gunner.Awakes);
        Assert.Equal(1, gunner.Enables);
        var north = t.World.Find("North")!.GetComponent<ContentTurret>()!;
        // The file names the object North, but the field is of a component type, so the reference
        // must yield the ContentTurret on that object.
        Assert.Same(north, gunner.Buddy);
        Assert.True(north.TargetSetInAwake);
    }

    [Fact]
    public void TemplateInstanceInAScene_TakesTheTemplatesSettings_AndItsOwnOverrides()
    {
        using var f = Folder();
        using var t = TestWorld.FromContent(f.File("content"), "Field");
        var north = t.World.Find("North")!;
        Assert.Equal("Turret", north.TemplateName);
        Assert.Equal(new Vector3(0, 0, 10), north.Transform.Position);
        var turret = north.GetComponent<ContentTurret>()!;
        Assert.Equal(5, turret.Ammo);
        Assert.Same(north.FindChild("Barrel"), turret.Target);
        // The scene's component list adds to the template's list and does not replace it: the
        // turret is still there with Ammo 5, next to the new marker. Barrel's marker is on the
        // child and is not what is found here.
        Assert.Equal("added", north.GetComponent<ContentMarker>()!.Note);
    }

    [Fact]
    public void InstancesGroupedUnderOneParent_EachResolveTheirOwnChildren()
    {
        using var f = Folder();
        // Three Barrels now live under one parent. A lookup that searched the whole group by name
        // would give all three turrets the same Barrel, so each reference has to be resolved
        // within its own instance.
        f.Write("content/scenes/Battery.json", """
            { "name": "Battery", "objects": [ { "name": "Guns", "children": [
              { "name": "West", "template": "Turret", "position": [-5, 0, 0] },
              { "name": "Middle", "template": "Turret", "position": [0, 0, 0] },
              { "name": "East", "template": "Turret", "position": [5, 0, 0] } ] } ] }
            """);
        using var t = TestWorld.FromContent(f.File("content"), "Battery");
        foreach (var name in new[] { "West", "Middle", "East" })
        {
            var turret = t.World.Find("Guns")!.FindChild(name)!;
            Assert.Same(turret.FindChild("Barrel"), turret.GetComponent<ContentTurret>()!.Target);
        }
    }

    [Fact]
    public void InstantiatedTemplates_HaveTheirSettings_AndShareNoLists()
    {
        using var f = Folder();
        using var t = TestWorld.FromContent(f.File("content"), "Field");
        var a = t.World.Instantiate("Turret", new Vector3(5, 0, 0), Quaternion.Identity)!;
        var b = t.World.Instantiate("Turret")!;
        var ta = a.GetComponent<ContentTurret>()!;
        var tb = b.GetComponent<ContentTurret>()!;
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        Assert.Equal([1, 2], ta.Levels);
        // Changing one instance's list must leave the other at [1, 2]. Were the parsed list handed
        // to both, the added 3 would show up in tb as well.
        ta.Levels.Add(3);
        Assert.Equal([1, 2], tb.Levels);
        // Each instance's reference points into its own copy.
        Assert.Same(a.FindChild("Barrel"), ta.Target);
        Assert.Same(b.FindChild("Barrel"), tb.Target);

        // The reference field is not an object itself: it has to be instantiated in a world, and
        // the result carries the settings and the child from the Shell template.
        var shell = ta.Shell!.Instantiate(t.World)!;
        Assert.Equal("Shell", shell.Name);
        Assert.Equal("Projectile", shell.Tag);
        Assert.Equal(2, shell.Layer);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), shell.Transform.LocalScale);
        Assert.Equal("shell", shell.GetComponent<ContentMarker>()!.Note);
        Assert.NotNull(shell.FindChild("Trail"));
    }

    [Fact]
    public void UnknownTemplate_GivesNullAndALogLine()
    {
        using var f = Folder();
        // No scene name is passed, since the test needs only the templates. A missing template at
        // run time is reported through null and the log, unlike a dangling name in a file, which
        // fails the load.
        using var t = TestWorld.FromContent(f.File("content"));
        Assert.Null(t.World.Instantiate("Nope"));
        Assert.Contains(t.Errors, e => e.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void DataTable_ReadsIntoPlainFields()
    {
        using var f = Folder();
        var lib = ContentLibrary.Load(f.File("content"));
        Assert.True(lib.HasTable("rows"));
        var rows = lib.LoadTable<List<ContentRow>>("rows");
        Assert.Equal(["a", "b"], rows.Select(r => r.Id));
        Assert.Equal(3, rows[0].Weight);
        Assert.Equal(["x"], rows[0].Tags);
        // Row b leaves out Tags, so the field keeps the empty list from its initialiser and is not
        // set to null.
        Assert.Empty(rows[1].Tags);
    }

    [Fact]
    public void Null_IsTakenWhereTheFieldIsDeclaredNullable()
    {
        using var f = Folder();
        // Note is declared string? and starts as "none", so reading null proves that the file's
        // value was applied. Remarks allows null items for the same reason, whereas a null in
        // Tags, a list of plain strings, is an error.
        f.Write("content/scenes/nulls.json", """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Note": null, "Remarks": ["a", null] } ] } ] }""");
        using var t = TestWorld.FromContent(f.File("content"));
        Assert.True(t.World.Scenes.LoadSceneNow("nulls"));
        var turret = t.World.FindObjectOfType<ContentTurret>()!;
        Assert.Null(turret.Note);
        Assert.Equal(2, turret.Remarks.Length);
        Assert.Equal("a", turret.Remarks[0]);
        Assert.Null(turret.Remarks[1]);
    }

    /// <summary>
    /// The rows cover a misspelt field, text for a number, text for a list, and null for a field, a
    /// list and a list item that are not declared nullable.
    /// </summary>
    [Theory]
    [InlineData("""[ { "Id": "a", "Wieght": 3 } ]""", "Wieght")]
    [InlineData("""[ { "Id": "a", "Weight": "heavy" } ]""", "Weight")]
    [InlineData("""[ { "Id": "a", "Tags": "x" } ]""", "Tags")]
    [InlineData("""[ { "Id": null } ]""", "Id")]
    [InlineData("""[ { "Id": "a", "Tags": null } ]""", "Tags")]
    [InlineData("""[ { "Id": "a", "Tags": ["x", null] } ]""", "Tags")]
    public void BadDataTable_NamesTheFileAndTheField(string json, string field)
    {
        using var f = Folder();
        f.Write("content/data/bad.json", json);
        // This load succeeds although the table is wrong. The row type is known only to the caller
        // of LoadTable, so field errors can surface no earlier than that call.
        var lib = ContentLibrary.Load(f.File("content"));
        var ex = Assert.Throws<ContentException>(() => lib.LoadTable<List<ContentRow>>("bad"));
        Assert.Contains(Path.Combine("content", "data", "bad.json"), ex.Message, StringComparison.Ordinal);
        Assert.Contains(field, ex.Message, StringComparison.Ordinal);
    }
}
