/*
 * Checks that one faulty content file makes ContentLibrary.Load throw a ContentException whose
 * message leads the author to the mistake. BadFiles supplies the faults, and a single theory
 * writes each one into a temporary content folder next to valid files, loads the folder and
 * inspects the message. Two further tests cover the line number given for malformed JSON and a
 * content folder that does not exist. The component types named in the JSON are the test
 * components ContentTurret and ContentMarker.
 */
using Korrin.Engine.Content;

namespace Korrin.Engine.Tests.Core.Content;

/// <summary>A bad content file fails the whole load with one message naming the file, the object and the field.</summary>
public class ContentErrorTests
{
    /// <summary>
    /// A valid template for the valid scene to instantiate, so that the faulty file is the only
    /// thing in the folder that can fail. It also shows that other templates exist when a row
    /// refers to a missing one.
    /// </summary>
    private const string GoodShell = """{ "name": "Shell", "components": [ { "type": "ContentMarker" } ] }""";

    /// <summary>
    /// Each row holds one fault, so the message can have only one cause. A null in the last two
    /// columns means there is nothing to name: the malformed file has no object or field to point
    /// at, an unknown scene setting belongs to no object, and an object whose name is null cannot
    /// be named. A new row needs a field name that matches the JSON key exactly, since the
    /// comparison is ordinal.
    /// </summary>
    public static TheoryData<string, string, string, string?, string?> BadFiles => new()
    {
        // case, file (under content/), its text, the object and the field the message must name
        { "unknown component type", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "NoSuchThing" } ] } ] }""", "Box", "type" },
        { "component without a type", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "Ammo": 1 } ] } ] }""", "Box", "type" },
        { "unknown field", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Amo": 3 } ] } ] }""", "Box", "Amo" },
        { "read-only field", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "NotSettable": 3 } ] } ] }""", "Box", "NotSettable" },
        { "text for a number", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Ammo": "lots" } ] } ] }""", "Box", "Ammo" },
        { "fraction for an integer", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Ammo": 1.5 } ] } ] }""", "Box", "Ammo" },
        { "wrong item in a list", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Levels": [1, "two"] } ] } ] }""", "Box", "Levels" },
        { "unknown enum name", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Side": "Green" } ] } ] }""", "Box", "Side" },
        { "short vector", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Offset": [1, 2] } ] } ] }""", "Box", "Offset" },
        { "null for a number", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Range": null } ] } ] }""", "Box", "Range" },
        { "null for a text", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Label": null } ] } ] }""", "Box", "Label" },
        { "null in a list of texts", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Tags": ["red", null] } ] } ] }""", "Box", "Tags" },
        { "null for an object's name", "scenes/bad.json",
          """{ "objects": [ { "name": null, "tag": "Crate" } ] }""", null, "name" },
        { "null for a tag", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "tag": null } ] }""", "Box", "tag" },
        { "null for a template instance", "scenes/bad.json",
          """{ "objects": [ { "name": "Spawn", "template": null } ] }""", "Spawn", "template" },
        { "number for an object reference", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Target": 4 } ] } ] }""", "Box", "Target" },
        { "dangling object reference", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Target": "Nobody" } ] } ] }""", "Box", "Target" },
        { "dangling reference in a list", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Waypoints": ["Box", "Nowhere"] } ] } ] }""", "Box", "Waypoints" },
        { "component reference to an object without it", "scenes/bad.json",
          """{ "objects": [ { "name": "Plain" }, { "name": "Box", "components": [ { "type": "ContentTurret", "Buddy": "Plain" } ] } ] }""", "Box", "Buddy" },
        { "dangling template field", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "components": [ { "type": "ContentTurret", "Shell": "NoShell" } ] } ] }""", "Box", "Shell" },
        { "dangling template instance", "scenes/bad.json",
          """{ "objects": [ { "name": "Spawn", "template": "Missing" } ] }""", "Spawn", "template" },
        { "unknown object setting", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "colour": "red" } ] }""", "Box", "colour" },
        { "bad position", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "position": [1, "up", 3] } ] }""", "Box", "position" },
        { "bad active flag", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "active": "yes" } ] }""", "Box", "active" },
        { "unknown layer", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "layer": "Nowhere" } ] }""", "Box", "layer" },
        { "error in a nested child", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", "children": [ { "name": "Lid", "components": [ { "type": "ContentTurret", "Ammo": true } ] } ] } ] }""", "Lid", "Ammo" },
        { "error in a template", "templates/Broken.json",
          """{ "name": "Broken", "components": [ { "type": "ContentTurret", "Target": "Elsewhere" } ] }""", "Broken", "Target" },
        { "bad JSON", "scenes/bad.json",
          """{ "objects": [ { "name": "Box", } """, null, null },
        { "unknown scene setting", "scenes/bad.json",
          """{ "objects": [], "music": "loud" }""", null, "music" },
    };

    /// <summary>
    /// Runs once per row of BadFiles. The case label takes no part in the check and only appears in
    /// the failure text, where it tells which row broke.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFile_FailsTheLoad_WithOneMessageNamingFileObjectAndField(string @case, string file, string text, string? objectName, string? field)
    {
        using var folder = new TempFolder();
        folder.Write("content/templates/Shell.json", GoodShell);
        // A sound scene and template are written beside the bad file, so the exception also proves
        // that one fault fails the whole load and is not skipped over.
        folder.Write("content/scenes/good.json", """{ "objects": [ { "name": "Fine", "template": "Shell" } ] }""");
        folder.Write("content/" + file, text);

        // Nothing is instantiated here. References between objects, component types and field
        // values must therefore all be checked while loading, before any scene is opened.
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.Load(folder.File("content")));
        var message = ex.Message;
        Assert.True(message.Contains(Path.Combine("content", file), StringComparison.Ordinal), $"{@case}: no file in \"{message}\"");
        // The word object and the quotes are part of the match, so a name that merely turns up in
        // the file path does not count. For the nested child the expected name is Lid, the object
        // that holds the fault, and not its parent Box.
        if (objectName is not null)
            Assert.True(message.Contains($"object '{objectName}'", StringComparison.Ordinal), $"{@case}: no object in \"{message}\"");
        // The field is matched with its quotes, so 'Amo' cannot be satisfied by a message that
        // only mentions 'Ammo'.
        if (field is not null)
            Assert.True(message.Contains($"'{field}'", StringComparison.Ordinal), $"{@case}: no field in \"{message}\"");
        // A message with a line break would mean several errors or a raw parser dump, where one
        // line is promised.
        Assert.DoesNotContain('\n', message);
    }

    [Fact]
    public void BadJson_NamesTheLine()
    {
        using var folder = new TempFolder();
        folder.Write("content/scenes/bad.json", "{\n  \"objects\": [\n    { \"name\": \"Box\" \n  ]\n}");
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.Load(folder.File("content")));
        Assert.Contains("line 4", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingContentFolder_IsAClearError()
    {
        // The path is only composed and the folder never created. Load must answer with its own
        // ContentException, because Assert.Throws would reject a DirectoryNotFoundException from
        // the file system.
        using var folder = new TempFolder();
        var ex = Assert.Throws<ContentException>(() => ContentLibrary.Load(folder.File("nothing")));
        Assert.Contains("does not exist", ex.Message, StringComparison.Ordinal);
    }
}
