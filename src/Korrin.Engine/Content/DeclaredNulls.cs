using System.Collections;
using System.Reflection;

namespace Korrin.Engine.Content;

/// <summary>
/// Finds a null in what a content file was read into where the declared type takes none: a
/// field not declared nullable (a <c>string</c> rather than a <c>string?</c>), or an item of a
/// list whose items are not. JSON reading alone lets such nulls through, and game code then
/// trips over them long after the file was read.
/// </summary>
internal static class DeclaredNulls
{
    private const int MaxDepth = 32;

    /// <summary>How a field was declared; a new context each time, as one is not safe to share between threads.</summary>
    public static NullabilityInfo Of(FieldInfo field) => new NullabilityInfoContext().Create(field);

    /// <summary>
    /// Null when there is no such null; otherwise where it is, as text to append to a message
    /// ("" for <paramref name="value"/> itself, " at Rows[2].Name" inside it). A value with no
    /// declaration (<paramref name="declared"/> null: a whole table, or its rows) may not be null.
    /// </summary>
    public static string? Find(object? value, NullabilityInfo? declared) => Find(value, declared, "", 0);

    private static string? Find(object? value, NullabilityInfo? declared, string path, int depth)
    {
        if (value is null)
            return declared is null || declared.ReadState == NullabilityState.NotNull ? (path.Length == 0 ? "" : " at " + path) : null;
        var type = value.GetType();
        if (depth > MaxDepth || type.IsPrimitive || type.IsEnum || value is string) return null;
        if (value is IEnumerable items)
        {
            var item = declared?.ElementType ?? (declared?.GenericTypeArguments is [var only] ? only : null);
            var i = 0;
            foreach (var x in items)
                if (Find(x, item, $"{path}[{i++}]", depth + 1) is { } where) return where;
            return null;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var at = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (Find(field.GetValue(value), Of(field), at, depth + 1) is { } where) return where;
        }
        return null;
    }
}
