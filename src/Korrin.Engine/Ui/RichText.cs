using System.Numerics;
using Korrin.Engine.Rendering;

namespace Korrin.Engine.Ui;

/// <summary>A piece of text in one colour (null: the label's own colour).</summary>
public readonly record struct TextRun(string Text, Vector4? Color);

/// <summary>
/// Reads colour tags in label text: &lt;color=#ff0000&gt;red&lt;/color&gt;, named colours
/// (&lt;color=yellow&gt;), nesting; &lt;b&gt; and &lt;i&gt; are accepted and dropped.
/// Anything that is not a well-formed tag is shown as written.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Vector4>();
        var sb = new System.Text.StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = text.AsSpan(i + 1, end - i - 1);
                    if (tag.StartsWith("color=") && (Colors.TryParseHex(Unquote(tag[6..]), out var c) || Colors.TryParseName(Unquote(tag[6..]), out c)))
                    {
                        Flush();
                        colors.Push(c);
                        i = end + 1;
                        continue;
                    }
                    if (tag.SequenceEqual("/color") && colors.Count > 0)
                    {
                        Flush();
                        colors.Pop();
                        i = end + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i")
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    /// <summary>The text with its tags removed.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) => s.Trim().Trim('"').Trim('\'');
}
