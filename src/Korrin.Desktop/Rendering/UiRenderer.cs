/*
 * Replays a UiDrawList as raylib calls in list order, so later commands paint over earlier ones.
 * Width, used for layout, and Draw share the same font, spacing rule and UTF-8 buffer, so text is
 * measured the way it is drawn. An encoded string lasts only until the next Encode call and must
 * be used at once. Patterns and render targets come from the SceneRenderer, which is not disposed
 * here.
 */
using System.Numerics;
using System.Text;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Rendering;
using Korrin.Engine.Ui;
using Korrin.Game.Ui;
using Raylib_cs;
using UiRect = Korrin.Engine.Ui.Rect;

namespace Korrin.Desktop.Rendering;

/// <summary>Draws the interface's draw list with the interface font; also measures text for its layout.</summary>
internal sealed unsafe class UiRenderer : ITextMeasure, IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly Font _font;
    private readonly byte[] _utf8 = new byte[4096];
    /// <summary>
    /// Each entry is already narrowed by the ones below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<UiRect> _clips = new();

    /// <summary>
    /// Turns extra letter spacing off and makes Dispose unload the font; otherwise the font is left
    /// alone.
    /// </summary>
    private readonly bool _ownFont;

    public UiRenderer(SceneRenderer scene, Log log, string? contentRoot)
    {
        _scene = scene;
        _font = UiFont.Load(log, contentRoot, UiTexts.All);
        _ownFont = UiFont.IsTrueType;
    }

    // The built-in pixel font needs room between its letters; a TrueType font brings its own.
    private float Spacing(float size) => _ownFont ? 0 : MathF.Max(1, size / 10);

    /// <summary>Encodes a slice as a zero-terminated UTF-8 string in the shared buffer (no allocation).</summary>
    private int Encode(string text, int start, int length)
    {
        // A UTF-16 unit takes at most 3 bytes in UTF-8, so 1000 of them need 3000 at most and fit
        // with the final zero. Longer text is cut, in measuring and drawing alike.
        length = Math.Min(length, 1000);
        var n = Encoding.UTF8.GetBytes(text.AsSpan(start, length), _utf8.AsSpan(0, _utf8.Length - 1));
        _utf8[n] = 0;
        return n;
    }

    public float Width(string text, int start, int length, float fontSize)
    {
        if (length <= 0) return 0;
        Encode(text, start, length);
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, fontSize, Spacing(fontSize)).X;
    }

    public void Draw(UiDrawList list)
    {
        // Drops clips that an unbalanced list left behind in the previous call.
        _clips.Clear();
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case UiCommandKind.Fill:
                    if (c.Pattern == SurfacePattern.None) Raylib.DrawRectangleRec(R(c.Rect), SceneRenderer.ToColor(c.Color));
                    else
                    {
                        var tex = _scene.PatternTexture(c.Pattern);
                        // The source rectangle is as large as the destination, so the pattern
                        // keeps its scale instead of stretching with the surface.
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, c.Rect.Width, c.Rect.Height), R(c.Rect), Vector2.Zero, 0, SceneRenderer.ToColor(c.Color));
                    }
                    break;
                case UiCommandKind.Outline:
                    Raylib.DrawRectangleLinesEx(R(c.Rect), 1, SceneRenderer.ToColor(c.Color));
                    break;
                case UiCommandKind.Ellipse:
                    Raylib.DrawEllipse((int)(c.Rect.X + c.Rect.Width / 2), (int)(c.Rect.Y + c.Rect.Height / 2), c.Rect.Width / 2, c.Rect.Height / 2, SceneRenderer.ToColor(c.Color));
                    break;
                case UiCommandKind.Ring:
                    // Two outlines with radii one pixel apart thicken the ring: a width of 20
                    // gives 10 and 9.
                    for (var k = 0; k < 2; k++)
                        Raylib.DrawEllipseLines((int)(c.Rect.X + c.Rect.Width / 2), (int)(c.Rect.Y + c.Rect.Height / 2), c.Rect.Width / 2 - k, c.Rect.Height / 2 - k, SceneRenderer.ToColor(c.Color));
                    break;
                case UiCommandKind.Text:
                    Encode(c.Text!, c.Start, c.Length);
                    fixed (byte* p = _utf8)
                        Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(c.Rect.X), MathF.Round(c.Rect.Y)), c.FontSize, Spacing(c.FontSize), SceneRenderer.ToColor(c.Color));
                    break;
                case UiCommandKind.Texture:
                    if (c.Texture is not null && _scene.TryGetTarget(c.Texture, out var target))
                    {
                        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // render targets are stored upside down
                        Raylib.DrawTexturePro(target.Texture, src, R(c.Rect), Vector2.Zero, 0, SceneRenderer.ToColor(c.Color));
                    }
                    else Raylib.DrawRectangleRec(R(c.Rect), new Color(40, 40, 40, 255));
                    break;
                case UiCommandKind.PushClip:
                    // Raylib holds a single scissor rectangle, so nesting is done here by
                    // intersecting with the enclosing clip.
                    var clip = _clips.Count > 0 ? _clips.Peek().Intersect(c.Rect) : c.Rect;
                    _clips.Push(clip);
                    Scissor(clip);
                    break;
                case UiCommandKind.PopClip:
                    // A pop without a push is tolerated; after the last pop clipping is switched
                    // off.
                    if (_clips.Count > 0) _clips.Pop();
                    if (_clips.Count > 0) Scissor(_clips.Peek());
                    else Raylib.EndScissorMode();
                    break;
            }
        }
        // A push left open must not clip whatever is drawn after the interface.
        if (_clips.Count > 0) Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }

    /// <summary>
    /// Raylib takes whole pixels: X 10.6 with width 20.2 becomes 10 and 21. Negative sizes become
    /// 0.
    /// </summary>
    private static void Scissor(UiRect r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);
}
