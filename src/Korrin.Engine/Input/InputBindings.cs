using System.Globalization;
using System.Text;
using Korrin.Engine.Diagnostics;
using Korrin.Engine.Persistence;

namespace Korrin.Engine.Input;

public enum SourceKind { Key, MouseButton, MouseX, MouseY, Wheel }

/// <summary>
/// One physical input feeding a named button or axis. On an axis a key adds
/// <see cref="Scale"/> while held (−1 or +1 usually); mouse motion and the wheel add their
/// movement times <see cref="Scale"/>. Text form: "LeftControl", "-A", "+D", "Mouse.Left",
/// "Mouse.X*0.1", "-Mouse.Y*0.1", "Mouse.Wheel".
/// </summary>
public readonly record struct InputSource(SourceKind Kind, Key Key = Key.None, MouseButton Button = MouseButton.Left, float Scale = 1f)
{
    public static InputSource Of(Key key, float scale = 1f) => new(SourceKind.Key, key, Scale: scale);
    public static InputSource Of(MouseButton button) => new(SourceKind.MouseButton, Button: button);
    public static InputSource MouseX(float scale) => new(SourceKind.MouseX, Scale: scale);
    public static InputSource MouseY(float scale) => new(SourceKind.MouseY, Scale: scale);
    public static InputSource Wheel(float scale = 1f) => new(SourceKind.Wheel, Scale: scale);

    public override string ToString()
    {
        var magnitude = MathF.Abs(Scale);
        var sign = Scale < 0 ? "-" : "";
        var factor = magnitude == 1f ? "" : "*" + magnitude.ToString("R", CultureInfo.InvariantCulture);
        return Kind switch
        {
            SourceKind.Key => sign + Key + factor,
            SourceKind.MouseButton => "Mouse." + Button,
            SourceKind.MouseX => sign + "Mouse.X" + factor,
            SourceKind.MouseY => sign + "Mouse.Y" + factor,
            _ => sign + "Mouse.Wheel" + factor,
        };
    }

    public static bool TryParse(string text, out InputSource source)
    {
        source = default;
        var t = text.Trim();
        var scale = 1f;
        var star = t.IndexOf('*', StringComparison.Ordinal);
        if (star >= 0)
        {
            if (!float.TryParse(t[(star + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out scale) || !float.IsFinite(scale) || scale <= 0) return false;
            t = t[..star];
        }
        if (t.StartsWith('-')) { scale = -scale; t = t[1..]; }
        else if (t.StartsWith('+')) t = t[1..];
        if (t.Length == 0) return false;
        switch (t)
        {
            case "Mouse.X": source = MouseX(scale); return true;
            case "Mouse.Y": source = MouseY(scale); return true;
            case "Mouse.Wheel": source = Wheel(scale); return true;
        }
        if (t.StartsWith("Mouse.", StringComparison.Ordinal))
        {
            if (!Enum.TryParse<MouseButton>(t[6..], out var b) || !Enum.IsDefined(b)) return false;
            source = Of(b);
            return true;
        }
        if (!Enum.TryParse<Key>(t, out var k) || !Enum.IsDefined(k) || k == Key.None || int.TryParse(t, out _)) return false;
        source = Of(k, scale);
        return true;
    }
}

/// <summary>A named button (held while any source is held) or axis (the sum of its sources).</summary>
public sealed class Binding(string name, bool isAxis, IEnumerable<InputSource> sources)
{
    public string Name { get; } = name;
    public bool IsAxis { get; } = isAxis;
    public List<InputSource> Sources { get; } = [.. sources];
}

/// <summary>
/// The map from physical keys and mouse to named buttons and axes. The names and their
/// default keys belong to whoever reads them (the game, a debug component); players can
/// change them, and the table is saved in the key-value store under <see cref="StoreKey"/> as
/// lines of "button Name=Source,Source" or "axis Name=Source,Source".
/// </summary>
public sealed class InputBindings
{
    public const string StoreKey = "InputBindings";
    private readonly Dictionary<string, Binding> _byName = new(StringComparer.Ordinal);

    public IEnumerable<Binding> All => _byName.Values;

    public Binding? Find(string name) => _byName.GetValueOrDefault(name);

    public void SetButton(string name, params InputSource[] sources) => _byName[name] = new Binding(name, false, sources);

    public void SetAxis(string name, params InputSource[] sources) => _byName[name] = new Binding(name, true, sources);

    /// <summary>Replaces source number <paramref name="slot"/> of a binding (or adds it at the end); false for an unknown name or bad slot.</summary>
    public bool Rebind(string name, int slot, InputSource source)
    {
        if (!_byName.TryGetValue(name, out var b) || slot < 0 || slot > b.Sources.Count) return false;
        if (slot == b.Sources.Count) b.Sources.Add(source);
        else b.Sources[slot] = source;
        return true;
    }

    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var b in _byName.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
            sb.Append(b.IsAxis ? "axis " : "button ").Append(b.Name).Append('=').AppendJoin(',', b.Sources).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads the text form; on the first bad line returns false with a reason and no bindings.</summary>
    public static bool TryParse(string text, out InputBindings bindings, out string error)
    {
        bindings = new InputBindings();
        error = "";
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var isAxis = line.StartsWith("axis ", StringComparison.Ordinal);
            if (!isAxis && !line.StartsWith("button ", StringComparison.Ordinal)) { error = $"line {lineNo}: expected 'axis' or 'button'"; return false; }
            var rest = line[(isAxis ? 5 : 7)..];
            var eq = rest.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) { error = $"line {lineNo}: expected Name=sources"; return false; }
            var name = rest[..eq].Trim();
            var sources = new List<InputSource>();
            foreach (var token in rest[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!InputSource.TryParse(token, out var s)) { error = $"line {lineNo}: unknown input '{token.Trim()}'"; return false; }
                if (!isAxis && s.Kind is not (SourceKind.Key or SourceKind.MouseButton)) { error = $"line {lineNo}: button '{name}' cannot use '{token.Trim()}'"; return false; }
                sources.Add(s);
            }
            if (name.Length == 0) { error = $"line {lineNo}: empty name"; return false; }
            bindings._byName[name] = new Binding(name, isAxis, sources);
        }
        return true;
    }

    public void Save(IKeyValueStore store) => store.SetString(StoreKey, ToText());

    /// <summary>
    /// The saved bindings laid over <paramref name="defaults"/> (names missing from the save keep
    /// their default), filled into that table and returned; the defaults alone when nothing is
    /// saved or the save cannot be read (with a log line).
    /// </summary>
    public static InputBindings Load(IKeyValueStore store, Log log, InputBindings defaults)
    {
        if (!store.Has(StoreKey)) return defaults;
        if (!TryParse(store.GetString(StoreKey), out var saved, out var error))
        {
            log.Warning($"saved key bindings ignored: {error}");
            return defaults;
        }
        foreach (var b in saved.All) defaults._byName[b.Name] = b;
        return defaults;
    }
}
