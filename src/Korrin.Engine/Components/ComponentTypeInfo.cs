/*
 * Finds out by reflection which lifecycle methods a component type overrides and builds compiled
 * delegates for its named messages, so that repeated calls skip the lookup. ComponentTypeInfo.Of
 * keeps one entry per type in a process-wide cache. MessageTable.Send asks that entry for a
 * receiver by message id; the first request turns the id back into a name and has
 * MessageInvoker.Create search the class chain. Send then calls Invoke, which picks an overload by
 * the argument's runtime type.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Korrin.Engine.Components;

/// <summary>Per component type: which lifecycle calls it overrides and its cached message receivers.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();
    private readonly Lock _gate = new();
    private MessageInvoker?[] _receivers = [];
    /// <summary>
    /// Tells "looked up, no such method" apart from "not looked up yet", since both leave null in
    /// _receivers. Both arrays are indexed by message id and grow together.
    /// </summary>
    private bool[] _resolved = [];

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
    }

    public Type Type { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }

    public static ComponentTypeInfo Of(Type type) => s_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    /// <summary>
    /// GetBaseDefinition follows an override back to the slot it fills, so a method that merely
    /// hides Update with "new" does not count: the per-frame call goes through Component's virtual
    /// method and would not reach it.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>The receiver of a message on this type, resolved once and cached.</summary>
    public MessageInvoker? Receiver(int messageId, MessageTable table)
    {
        var receivers = _receivers;
        var resolved = _resolved;
        if (messageId < resolved.Length && resolved[messageId]) return receivers[messageId];
        lock (_gate)
        {
            if (messageId >= _resolved.Length)
            {
                // Doubling keeps resizes rare, while messageId + 1 covers an id far past the end:
                // with length 4, id 4 gives 8 and id 20 gives 21.
                var size = Math.Max(messageId + 1, _resolved.Length * 2);
                Array.Resize(ref _receivers, size);
                Array.Resize(ref _resolved, size);
            }
            _receivers[messageId] = MessageInvoker.Create(Type, table.NameOf(messageId));
            _resolved[messageId] = true;
            return _receivers[messageId];
        }
    }
}

/// <summary>
/// Compiled calls of one named method and its overloads (none or one argument): no
/// reflection when a message is delivered. With an argument, the first one-argument
/// overload whose parameter accepts it is called (the most derived class's first); else
/// the overload without arguments.
/// </summary>
internal sealed class MessageInvoker
{
    private readonly Overload[] _withArgument;
    private readonly Action<Component>? _withoutArgument;

    private MessageInvoker(Overload[] withArgument, Action<Component>? withoutArgument, string name)
    {
        _withArgument = withArgument;
        _withoutArgument = withoutArgument;
        MethodName = name;
    }

    public string MethodName { get; }

    /// <summary>Calls the method; false when the argument fits no overload.</summary>
    public bool Invoke(Component target, object? argument)
    {
        // Null has no runtime type to match, so the order is fixed: the overload without
        // arguments, then one with a default value, then one whose parameter can hold null. With
        // only a required int parameter nothing fits and the result is false.
        if (argument is null)
        {
            if (_withoutArgument is not null) { _withoutArgument(target); return true; }
            foreach (var o in _withArgument)
                if (o.HasDefault) { o.Call(target, o.DefaultValue); return true; }
            foreach (var o in _withArgument)
                if (o.AcceptsNull) { o.Call(target, null); return true; }
            return false;
        }
        // The match is on the exact type, a base class or an interface, with no numeric
        // conversion: a boxed int does not fit a float parameter and falls through to the overload
        // without arguments.
        foreach (var o in _withArgument)
            if (o.ParameterType.IsInstanceOfType(argument)) { o.Call(target, argument); return true; }
        if (_withoutArgument is not null) { _withoutArgument(target); return true; }
        return false;
    }

    public static MessageInvoker? Create(Type type, string name)
    {
        MethodInfo? zero = null;
        var ones = new List<MethodInfo>();
        // Reflection on a derived type does not return private methods of its base classes, so
        // each class is searched on its own. Going from derived to base, the first method found
        // for a signature wins, which also keeps an override from being listed again through its
        // base declaration.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) zero ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !ps[0].ParameterType.IsPointer
                         && !ones.Exists(o => o.GetParameters()[0].ParameterType == ps[0].ParameterType))
                    ones.Add(m);
            }
        }
        if (zero is null && ones.Count == 0) return null;

        // The delegates take the general Component and object types and cast inside, so one
        // delegate type serves differing classes and parameters. Invoke must therefore check the
        // argument before calling, or the cast throws.
        var target = Expression.Parameter(typeof(Component), "target");
        Action<Component>? without = null;
        if (zero is not null)
        {
            var call = Expression.Call(Expression.Convert(target, zero.DeclaringType!), zero);
            without = Expression.Lambda<Action<Component>>(call, target).Compile();
        }
        var overloads = ones.Select(m =>
        {
            var p = m.GetParameters()[0];
            var arg = Expression.Parameter(typeof(object), "argument");
            var call = Expression.Call(Expression.Convert(target, m.DeclaringType!), m, Expression.Convert(arg, p.ParameterType));
            return new Overload(
                Expression.Lambda<Action<Component, object?>>(call, target, arg).Compile(),
                p.ParameterType,
                p.HasDefaultValue,
                p.HasDefaultValue ? p.DefaultValue : null,
                !p.ParameterType.IsValueType || Nullable.GetUnderlyingType(p.ParameterType) is not null);
        }).ToArray();
        return new MessageInvoker(overloads, without, name);
    }

    private sealed record Overload(Action<Component, object?> Call, Type ParameterType, bool HasDefault, object? DefaultValue, bool AcceptsNull);
}
