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

/// <summary>A compiled call of one named method: no reflection when a message is delivered.</summary>
internal sealed class MessageInvoker
{
    private readonly Action<Component, object?>? _withArgument;
    private readonly Action<Component>? _withoutArgument;
    private readonly Type? _parameterType;
    private readonly object? _defaultArgument;
    private readonly bool _hasDefault;

    private MessageInvoker(Action<Component, object?>? withArgument, Action<Component>? withoutArgument, Type? parameterType, object? defaultArgument, bool hasDefault)
    {
        _withArgument = withArgument;
        _withoutArgument = withoutArgument;
        _parameterType = parameterType;
        _defaultArgument = defaultArgument;
        _hasDefault = hasDefault;
    }

    public string MethodName { get; private init; } = "";

    /// <summary>Calls the method; false when the argument does not fit it.</summary>
    public bool Invoke(Component target, object? argument)
    {
        if (_withArgument is not null)
        {
            if (argument is null)
            {
                if (_withoutArgument is not null) { _withoutArgument(target); return true; }
                if (_hasDefault) { _withArgument(target, _defaultArgument); return true; }
                if (_parameterType!.IsValueType) return false;
                _withArgument(target, null);
                return true;
            }
            if (_parameterType!.IsInstanceOfType(argument)) { _withArgument(target, argument); return true; }
            if (_withoutArgument is not null) { _withoutArgument(target); return true; }
            return false;
        }
        _withoutArgument!(target);
        return true;
    }

    public static MessageInvoker? Create(Type type, string name)
    {
        MethodInfo? zero = null, one = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) zero ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) one ??= m;
            }
        }
        if (zero is null && one is null) return null;

        Action<Component>? without = null;
        Action<Component, object?>? with = null;
        var target = Expression.Parameter(typeof(Component), "target");
        if (zero is not null)
        {
            var call = Expression.Call(Expression.Convert(target, zero.DeclaringType!), zero);
            without = Expression.Lambda<Action<Component>>(call, target).Compile();
        }
        Type? parameterType = null;
        object? defaultValue = null;
        var hasDefault = false;
        if (one is not null)
        {
            var p = one.GetParameters()[0];
            parameterType = p.ParameterType;
            hasDefault = p.HasDefaultValue;
            defaultValue = p.HasDefaultValue ? p.DefaultValue : null;
            var arg = Expression.Parameter(typeof(object), "argument");
            var call = Expression.Call(Expression.Convert(target, one.DeclaringType!), one, Expression.Convert(arg, parameterType));
            with = Expression.Lambda<Action<Component, object?>>(call, target, arg).Compile();
        }
        return new MessageInvoker(with, without, parameterType, defaultValue, hasDefault) { MethodName = name };
    }
}
