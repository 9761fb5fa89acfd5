using System.Diagnostics;
using System.Text;
using Korrin.Engine.Diagnostics;
using Raylib_cs;

namespace Korrin.Desktop.Rendering;

/// <summary>
/// The interface font: printable ASCII from a Latin system font and every other character the
/// game can show (the content's strings and the game's own verbatim texts) from a CJK system
/// font, found through fontconfig and packed into one atlas. Without them the built-in font is
/// used, with one warning: it draws only ASCII, the rest as "?".
/// </summary>
internal static unsafe class UiFont
{
    /// <summary>Pixel height the glyphs are rendered at; other sizes are scaled from it.</summary>
    public const int BaseSize = 40;

    public const string LatinFamily = "DejaVu Sans";
    public const string CjkFamily = "Droid Sans Fallback";
    public const string CjkPackage = "fonts-droid-fallback";

    /// <summary>True when <see cref="Load"/> gave a TrueType font (false: the built-in pixel font).</summary>
    public static bool IsTrueType { get; private set; }

    public static Font Load(Log log, string? contentRoot, IEnumerable<string> gameTexts)
    {
        var latin = FontFile(LatinFamily);
        var cjk = FontFile(CjkFamily);
        if (latin is null || cjk is null)
        {
            log.Warning($"no font for text in other scripts ({(latin is null ? LatinFamily : CjkFamily)} not found; install {(latin is null ? "fonts-dejavu-core and " : "")}{CjkPackage}): such text shows as '?'");
            return Raylib.GetFontDefault();
        }
        var ascii = Enumerable.Range(32, 95).ToArray();
        var others = OtherCodepoints(contentRoot, gameTexts);
        var font = Merge(latin, ascii, cjk, others);
        if (font is not { } f)
        {
            log.Warning($"the fonts {latin} and {cjk} could not be read: text in other scripts shows as '?'");
            return Raylib.GetFontDefault();
        }
        IsTrueType = true;
        return f;
    }

    /// <summary>Every character beyond ASCII in the content's JSON files and the given texts, once each.</summary>
    public static int[] OtherCodepoints(string? contentRoot, IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        void Add(string s)
        {
            foreach (var r in s.EnumerateRunes())
                if (r.Value > 126) set.Add(r.Value);
        }
        foreach (var t in texts) Add(t);
        if (contentRoot is not null && Directory.Exists(contentRoot))
            foreach (var file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
                Add(File.ReadAllText(file, Encoding.UTF8));
        return [.. set];
    }

    /// <summary>The file of an installed font family, or null when fontconfig has none of that family.</summary>
    private static string? FontFile(string family)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{family}|%{file}", family]) { RedirectStandardOutput = true, UseShellExecute = false });
            if (p is null) return null;
            var answer = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) return null;
            var bar = answer.LastIndexOf('|');
            if (bar < 0) return null;
            var families = answer[..bar];
            var file = answer[(bar + 1)..].Trim();
            var ttf = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return families.Contains(family, StringComparison.OrdinalIgnoreCase) && ttf && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>One font whose glyphs come from two files, each for its own code points.</summary>
    private static Font? Merge(string fileA, int[] codepointsA, string fileB, int[] codepointsB)
    {
        var a = Glyphs(fileA, codepointsA);
        var b = codepointsB.Length > 0 ? Glyphs(fileB, codepointsB) : null;
        if (a is null || (codepointsB.Length > 0 && b is null)) return null;
        var total = codepointsA.Length + codepointsB.Length;
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        for (var i = 0; i < codepointsA.Length; i++) glyphs[i] = a[i];
        for (var i = 0; i < codepointsB.Length; i++) glyphs[codepointsA.Length + i] = b![i];
        // The glyph images now belong to the merged array; only the two old arrays are freed.
        Raylib.MemFree(a);
        if (b is not null) Raylib.MemFree(b);
        const int padding = 4;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, total, BaseSize, padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = total,
            GlyphPadding = padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static GlyphInfo* Glyphs(string file, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (IOException)
        {
            return null;
        }
        fixed (byte* d = data)
        fixed (int* c = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
            return glyphs == null ? null : glyphs;
        }
    }
}
