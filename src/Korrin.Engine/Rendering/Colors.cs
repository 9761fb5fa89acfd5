/*
 * Provides preset RGBA colours, parses colours from text and does simple colour arithmetic. Both
 * parsers report success through their return value and set the out colour even on failure: the
 * hex parser to White, the name parser to -1 in each channel. Check the result before using the
 * colour.
 */
using System.Globalization;
using System.Numerics;

namespace Korrin.Engine.Rendering;

/// <summary>Colours are RGBA vectors with each channel in 0..1 (JSON: [r, g, b] or [r, g, b, a]).</summary>
public static class Colors
{
    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Black = new(0, 0, 0, 1);
    public static readonly Vector4 Clear = new(0, 0, 0, 0);
    public static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Vector4 Red = new(0.9f, 0.15f, 0.1f, 1);
    public static readonly Vector4 Green = new(0.2f, 0.75f, 0.25f, 1);
    public static readonly Vector4 Blue = new(0.2f, 0.4f, 0.9f, 1);
    public static readonly Vector4 Yellow = new(1f, 0.85f, 0.1f, 1);

    public static Vector4 Rgb(float r, float g, float b, float a = 1) => new(r, g, b, a);

    /// <summary>Reads "#rgb", "#rrggbb" or "#rrggbbaa" (the "#" is optional); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Vector4 color)
    {
        color = White;
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length == 3)
        {
            Span<char> wide = stackalloc char[6];
            // Each digit is doubled, so "f80" becomes "ff8800" and then takes the six-digit path.
            for (var i = 0; i < 3; i++) wide[i * 2] = wide[i * 2 + 1] = text[i];
            return TryParseHex(wide, out color);
        }
        // Other lengths must stop here, because TryParse would accept four digits, for example.
        if (text.Length is not (6 or 8)) return false;
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and gain 255: 0xFF8800 becomes
        // 0xFF8800FF, or about (1, 0.533, 0, 1).
        if (text.Length == 6) v = (v << 8) | 0xFF;
        color = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Named colours that rich text accepts besides hexadecimal ones.</summary>
    public static bool TryParseName(ReadOnlySpan<char> name, out Vector4 color)
    {
        // Matching is exact and case-sensitive, so "Red" falls through to the default.
        color = name switch
        {
            "white" => White,
            "black" => Black,
            "grey" or "gray" => Grey,
            "red" => Red,
            "green" => Green,
            "blue" => Blue,
            "yellow" => Yellow,
            "orange" => new Vector4(1f, 0.55f, 0.1f, 1),
            "cyan" => new Vector4(0.2f, 0.9f, 0.95f, 1),
            _ => new Vector4(-1),
        };
        // A negative X marks an unknown name; every listed colour has X at or above 0.
        return color.X >= 0;
    }

    /// <summary>
    /// Clamping t means 1.5 gives b, not a colour beyond it.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The colour with its RGB multiplied, alpha kept.</summary>
    public static Vector4 Scale(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);
}
