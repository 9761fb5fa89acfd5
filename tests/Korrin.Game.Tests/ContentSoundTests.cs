/*
 * Scans the shipped JSON content for sound names and asks the audio system for a clip for each.
 * NamedSounds parses every content file and hands its root to Collect, which walks the tree and
 * adds file and name pairs to one shared list. The test then loads the names in a world that uses
 * the same content and fails with the names that gave no clip.
 */
using System.Text.Json;
using Korrin.Engine.Audio;
using Korrin.Engine.Content;

namespace Korrin.Game.Tests;

/// <summary>Every sound the shipped content names can be played: a generated clip or a WAV file that reads.</summary>
public sealed class ContentSoundTests
{
    /// <summary>
    /// Sound fields are recognised by name alone; a new one that lacks the Sound prefix must be
    /// added here, or its sounds go unchecked.
    /// </summary>
    private static readonly string[] s_soundFields = ["ClipName", "FoodSteps", "DamageSound", "SoundIdle"];

    private static bool IsSoundField(string name) => name.StartsWith("Sound", StringComparison.Ordinal) || Array.IndexOf(s_soundFields, name) >= 0;

    /// <summary>The sound names of every content file, with the file that names each.</summary>
    private static List<(string File, string Sound)> NamedSounds()
    {
        var root = ContentLibrary.FindDefaultRoot()!;
        var found = new List<(string, string)>();
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
            Collect(doc.RootElement, Path.GetRelativePath(root, file), found);
        }
        return found;
    }

    /// <summary>
    /// Descends through arrays and objects. A sound field gives its string, or the strings of its
    /// array, and is not searched any deeper; other fields are followed down.
    /// </summary>
    private static void Collect(JsonElement e, string file, List<(string, string)> found)
    {
        if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) Collect(item, file, found);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (IsSoundField(p.Name))
            {
                if (p.Value.ValueKind == JsonValueKind.String) found.Add((file, p.Value.GetString()!));
                if (p.Value.ValueKind == JsonValueKind.Array)
                    foreach (var s in p.Value.EnumerateArray())
                        if (s.ValueKind == JsonValueKind.String) found.Add((file, s.GetString()!));
            }
            else Collect(p.Value, file, found);
        }
    }

    [Fact]
    public void EverySoundTheContentNames_Loads_WithoutAWarning()
    {
        using var w = new TestWorld(GameWorld.Content);
        var audio = AudioSystem.Of(w.World);
        // An empty name is treated as no sound and is not looked up.
        var sounds = NamedSounds().Where(s => s.Sound.Length > 0).ToList();
        // Proves that the scan found something: with an empty list the check for missing clips
        // would pass without testing anything.
        Assert.Contains(sounds, s => s.Sound == "sounds/pickup");
        var missing = sounds.Where(s => audio.Clip(s.Sound) is null).Select(s => $"{s.File}: {s.Sound}").Distinct().ToList();
        Assert.Empty(missing);
        // Catches a sound that returned a clip but still logged a warning.
        Assert.DoesNotContain(w.Lines, l => l.Text.Contains("sound '", StringComparison.Ordinal));
    }
}
