/*
 * Checks how the program treats its command line and its content before and during a start. The
 * option tests call Options.Parse directly, while the start tests run the real program through
 * DesktopProcess and compare exit code and output: 0 for a normal stop, 2 for a scene or content
 * that cannot be loaded, 3 for no display. The last test loads the shipped scenes in this process
 * instead. Files written by a test go under one folder per test, which Dispose removes.
 */
using Korrin.Desktop;
using Korrin.Engine.Content;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;

namespace Korrin.Integration.Tests.Desktop;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A flag alone stands for a missing value. Ports must lie in 1 to 65535, hence the rows with
    /// 0, 65536 and 70000, and an IPv6 host is written in brackets.
    /// </summary>
    [Theory]
    [InlineData("--connect 127.0.0.1:7777", true)]
    [InlineData("--connect localhost:1", true)]
    [InlineData("--connect [::1]:65535", true)]
    [InlineData("--connect 127.0.0.1", false)]
    [InlineData("--connect 127.0.0.1:0", false)]
    [InlineData("--connect 127.0.0.1:70000", false)]
    [InlineData("--connect :7777", false)]
    [InlineData("--connect", false)]
    [InlineData("--size 800x600", true)]
    [InlineData("--size 80x60", false)]
    [InlineData("--size big", false)]
    [InlineData("--seconds -1", false)]
    [InlineData("--time-of-day 0", true)]
    [InlineData("--time-of-day 0.95", true)]
    [InlineData("--time-of-day 1.5", false)]
    [InlineData("--time-of-day night", false)]
    [InlineData("--bench 500", true)]
    [InlineData("--bench 0", false)]
    [InlineData("--smoke", false)]
    [InlineData("--data", false)]
    [InlineData("--frobnicate", false)]
    [InlineData("--server --port 7790 --level battleground", true)]
    [InlineData("--server --port 0", false)]
    [InlineData("--server --port 65536", false)]
    [InlineData("--server --port -5", false)]
    [InlineData("--server --level", false)]
    public void Options_AreCheckedBeforeAnythingStarts(string line, bool valid)
    {
        var options = Options.Parse(line.Split(' '), out var error);
        // Exactly one of the two results is set: options without an error, or an error without
        // options.
        Assert.Equal(valid, options is not null);
        Assert.Equal(valid, error is null);
    }

    [Fact]
    public void NoOptions_OpensTheStartScene()
    {
        var o = Options.Parse([], out _)!;
        Assert.Equal(RunMode.Window, o.Mode);
        Assert.Equal(Options.StartScene, o.Scene);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        // The help text is compared with this hand-written list and not with what Parse accepts,
        // so a flag is covered only once it is added here.
        foreach (var flag in new[] { "--server", "--connect", "--data", "--smoke", "--bench", "--scene", "--seconds", "--size", "--fullscreen", "--help" })
            Assert.Contains(flag, Options.Help);
    }

    [Fact]
    public void Server_RunsHeadlessAndStops()
    {
        // A null value takes DISPLAY away from the child, so the server has to manage without one
        // even on a machine that has a screen.
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null },
            ["--server", "--seconds", "0.5", "--data", _dir]);
        Assert.False(r.TimedOut);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("server mode", r.Output);
    }

    [Fact]
    public void WithoutADisplay_TheWindowSaysSoAndExits()
    {
        // Both variables are cleared, because either one could lead the program to a display.
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            ["--data", _dir]);
        Assert.False(r.TimedOut);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("no display", r.Output);
    }

    [Fact]
    public void MissingScene_IsReportedCleanly()
    {
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), null, ["--server", "--scene", "NoSuchScene", "--data", _dir]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("NoSuchScene", r.Output);
    }

    [Fact]
    public void BrokenContent_IsReportedCleanly()
    {
        // This content folder holds nothing but one scene with an unknown component type. The
        // program's data goes to a sibling folder, so one delete clears both.
        var content = Path.Combine(_dir, "content", "scenes");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "MainMenu.json"), "{ \"name\": \"MainMenu\", \"objects\": [ { \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }");
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["KORRIN_CONTENT_DIR"] = Path.Combine(_dir, "content") },
            ["--server", "--seconds", "0.2", "--data", Path.Combine(_dir, "data")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("NoSuchThing", r.Output);
    }

    [Fact]
    public void ItemTableNamingAMissingTemplate_RefusesToStart_WithOneLine()
    {
        var content = Path.Combine(_dir, "content");
        // Starts from a full copy of the default content, so the added name is the only thing
        // wrong with it.
        CopyFolder(ContentLibrary.FindDefaultRoot()!, content);
        var items = Path.Combine(content, "data", "items.json");
        // Relies on the item being followed directly by a comma in items.json. If the formatting
        // changes, Replace finds nothing, the server starts normally and the exit code check
        // fails.
        File.WriteAllText(items, File.ReadAllText(items).Replace("\"ItemAmmo9mm\",", "\"ItemAmmo9mm\", \"NoSuchItemTemplate\",", StringComparison.Ordinal));
        var r = DesktopProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["KORRIN_CONTENT_DIR"] = content },
            ["--server", "--seconds", "0.2", "--data", Path.Combine(_dir, "data")]);
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Output.Split('\n'), l => l.Contains("'NoSuchItemTemplate'", StringComparison.Ordinal));
        // The refusal has to come before the server announces itself, not after.
        Assert.DoesNotContain("server mode", r.Output);
    }

    /// <summary>
    /// Directories are created first because File.Copy does not make them; the target itself is
    /// created separately for a source without subfolders. The files must not exist there yet, as
    /// File.Copy refuses to overwrite.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [Fact]
    public void TheShippedScenes_LoadHeadless_WithTheMenuLinkedToTheTestScene()
    {
        var root = ContentLibrary.FindDefaultRoot()!;
        // Both assemblies are passed in, the game's and the desktop program's, so that components
        // from either can be used by the scenes.
        using var t = new TestWorld(ContentLibrary.Load(root, typeof(Korrin.Game.GameAssembly).Assembly, typeof(Options).Assembly));
        Assert.True(t.World.Scenes.LoadSceneNow(Options.StartScene));
        // The start scene hands over to the main menu on its first frame.
        Assert.True(t.StepUntil(() => t.World.FindObjectsOfType<LoadSceneOnClick>().Exists(l => l.Scene == "SmokeTest"), maxFrames: 10));
        Assert.True(t.World.Scenes.LoadSceneNow("SmokeTest"));
        // The picture is looked for only after some frames have run, not straight after loading.
        t.Frames(5);
        var map = t.World.FindObjectOfType<RawImage>()!;
        Assert.NotNull(map.Shown); // the minimap picture comes from the second camera
        Assert.True(RenderRegistry.Of(t.World).Renderers.Count > 50);
        Assert.Empty(t.Errors);
    }

    public void Dispose()
    {
        // Several tests write nothing, and deleting a missing folder would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
