using Xunit.Abstractions;

namespace Korrin.Integration.Tests.Desktop;

/// <summary>The real program in a real window (under a virtual X screen when there is no display).</summary>
public sealed class SmokeRunTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "korrin-smoke-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Smoke_DrawsTheMenuAndTheTestScene_IntoScreenshotsThatAreNotBlank()
    {
        var shots = Path.Combine(_dir, "shots");
        var result = DesktopProcess.RunWindowed(TimeSpan.FromSeconds(150), "--smoke", shots, "--data", Path.Combine(_dir, "data"));
        if (result is null)
        {
            output.WriteLine("skipped: DISPLAY is not set and xvfb-run is not installed, so no window can be opened");
            return;
        }
        output.WriteLine(result.Output);
        Assert.False(result.TimedOut, "the smoke run did not finish in time");
        Assert.Equal(0, result.ExitCode);
        var files = Directory.GetFiles(shots, "*.png").Order().ToArray();
        // axes, menu, test scene, after walking, tiny window; then the single game: started,
        // looking at a pile, inventory after the pickup, firing, hurt, in-game menu, back in the menu
        Assert.Equal(12, files.Length);
        foreach (var file in files) Assert.True(PngCheck.Varied(file), $"{file} looks blank");
        Assert.Contains("smoke: picked up the pile", result.Output);
        Assert.Contains("smoke: the target was hit", result.Output);
        Assert.Contains("smoke: the player was hit", result.Output);
        Assert.Contains("smoke: passed", result.Output);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
