using System.Reflection;
using Korrin.Engine.Components;

namespace Korrin.Engine.Content;

/// <summary>Component types by class name, as content files name them.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _scanned = [];

    public ComponentTypes(IEnumerable<Assembly>? assemblies = null)
    {
        Add(typeof(Component).Assembly);
        foreach (var a in assemblies ?? []) Add(a);
        // Assemblies already loaded that build on the engine (the game) are included too.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetReferencedAssemblies().Any(r => r.Name == typeof(Component).Assembly.GetName().Name)) Add(a);
    }

    public void Add(Assembly assembly)
    {
        if (!_scanned.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (t.FullName is { } full) _byFullName[full] = t;
            if (_byName.TryGetValue(t.Name, out var existing) && existing != t) _ambiguous.Add(t.Name);
            else _byName[t.Name] = t;
        }
    }

    public void Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        _byName[type.Name] = type;
        if (type.FullName is { } full) _byFullName[full] = type;
        _ambiguous.Remove(type.Name);
    }

    /// <summary>
    /// The type of that class name, or of that full name (namespace included) for a class name
    /// that several assemblies use; null with a reason when unknown or ambiguous.
    /// </summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (_byFullName.TryGetValue(name, out var byFull) && name.Contains('.', StringComparison.Ordinal)) return byFull;
        if (_ambiguous.Contains(name))
        {
            var candidates = _byFullName.Values.Where(t => t.Name == name).Select(t => t.FullName).Order(StringComparer.Ordinal);
            problem = $"component type '{name}' is ambiguous: name one of {string.Join(", ", candidates)}";
            return null;
        }
        if (_byName.TryGetValue(name, out var t)) return t;
        problem = $"unknown component type '{name}'";
        return null;
    }
}
