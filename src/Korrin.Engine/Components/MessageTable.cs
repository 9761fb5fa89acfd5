using Korrin.Engine.Scenes;

namespace Korrin.Engine.Components;

/// <summary>
/// Delivers named messages. A name is turned into a small id once; each component type
/// keeps its receiver per id, so a delivery is an array lookup and a delegate call.
/// </summary>
public sealed class MessageTable
{
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly List<string> s_names = [];
    private readonly World _world;

    internal MessageTable(World world) => _world = world;

    public int IdOf(string name)
    {
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out var id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    public string NameOf(int id)
    {
        lock (s_gate) return s_names[id];
    }

    internal void Send(GameObject target, int id, object? argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var receiver = c.TypeInfo.Receiver(id, this);
            if (receiver is null) continue;
            try
            {
                if (!receiver.Invoke(c, argument))
                    _world.Log.Warning($"message {receiver.MethodName} to '{target.Name}' ({c.GetType().Name}): argument of type {argument?.GetType().Name ?? "null"} does not fit");
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"message {receiver.MethodName} on '{target.Name}' ({c.GetType().Name})");
            }
            if (target.IsDestroyed) return;
            // A receiver may have removed components (itself included) at or before this
            // one; carry on from where this one is now so the next is not skipped.
            if (i >= components.Count || !ReferenceEquals(components[i], c))
            {
                var now = IndexOf(components, c);
                i = now >= 0 ? now : i - 1;
            }
        }
    }

    private static int IndexOf(IReadOnlyList<Component> components, Component c)
    {
        for (var i = 0; i < components.Count; i++)
            if (ReferenceEquals(components[i], c)) return i;
        return -1;
    }
}
