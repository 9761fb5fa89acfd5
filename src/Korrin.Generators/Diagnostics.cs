/*
 * Holds the error descriptors the networking generator reports against user code. ClassModel.Build
 * raises KN0001 to KN0012 while checking a class, and NetworkBehaviourGenerator raises KN0099 when
 * that check throws. The numbered placeholders are filled by position at the Diagnostic.Create
 * calls, so a change to a message's arguments must be made in both places.
 */
using Microsoft.CodeAnalysis;

#pragma warning disable RS2008 // no release tracking for an in-repository generator

namespace Korrin.Generators;

internal static class Diagnostics
{
    private const string Category = "Korrin.Networking";

    /// <summary>
    /// Errors rather than warnings, because Build produces no source for a class that has one of
    /// these.
    /// </summary>
    private static DiagnosticDescriptor Error(string id, string title, string message) =>
        new(id, title, message, Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Reported once for each networked member, unlike the next two, which are reported once for
    /// the class.
    /// </summary>
    public static readonly DiagnosticDescriptor NotNetworkBehaviour = Error("KN0001",
        "Networked member outside a NetworkBehaviour",
        "'{0}' uses [{1}] but does not derive from NetworkBehaviour");

    public static readonly DiagnosticDescriptor NotPartial = Error("KN0002",
        "Networked class must be partial",
        "'{0}' declares networked members and must be declared 'partial' (and so must every class containing it)");

    public static readonly DiagnosticDescriptor Generic = Error("KN0003",
        "Generic networked class",
        "'{0}' is generic; networked classes with [SyncVar] or remote calls cannot be generic");

    /// <summary>
    /// {0} is a field name, or for a parameter the method with the parameter in brackets, such as
    /// "Fire(target)".
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedType = Error("KN0004",
        "Type cannot be sent",
        "'{0}' has type '{1}', which the replication layer cannot send; use a number, bool, text, vector, quaternion, enum, GameObject, NetworkIdentity or networked component, or write OnSerialize by hand");

    public static readonly DiagnosticDescriptor BadField = Error("KN0005",
        "Invalid [SyncVar] field",
        "[SyncVar] field '{0}' must be an instance field that is neither readonly nor const");

    public static readonly DiagnosticDescriptor NameClash = Error("KN0006",
        "Generated member name taken",
        "'{0}' already declares '{1}', the name the generator needs for '{2}'; rename the field (e.g. '{3}')");

    /// <summary>
    /// Raised when HookArity returns 0, which covers both a missing method and one with other
    /// parameter types.
    /// </summary>
    public static readonly DiagnosticDescriptor BadHook = Error("KN0007",
        "Invalid hook",
        "Hook '{0}' of [SyncVar] '{1}' must be a method of the class taking ({2} newValue) or ({2} oldValue, {2} newValue)");

    /// <summary>
    /// Placed on the class, not the field, and repeated for each field that finds no free bit.
    /// </summary>
    public static readonly DiagnosticDescriptor TooManyBits = Error("KN0008",
        "Too many replicated variables",
        "'{0}' and its networked bases need more than 64 dirty bits");

    public static readonly DiagnosticDescriptor BadMethod = Error("KN0009",
        "Invalid remote method",
        "[{0}] method '{1}' must be a non-generic, non-static method returning void without ref, out, in or params parameters");

    public static readonly DiagnosticDescriptor BadTarget = Error("KN0010",
        "Invalid targeted remote call",
        "[TargetRpc] method '{0}' must take the target connection id (int) as its first parameter");

    public static readonly DiagnosticDescriptor Overloaded = Error("KN0011",
        "Overloaded remote method",
        "Remote method '{0}' is declared more than once; give each remote method its own name");

    public static readonly DiagnosticDescriptor BadMask = Error("KN0012",
        "Invalid dirty mask",
        "[SyncVar(Mask = ...)] of '{0}' must be a bit already used by this class or its bases");

    /// <summary>
    /// {1} is the exception's type name and message. Cancellation is not caught, so it does not end
    /// up here.
    /// </summary>
    public static readonly DiagnosticDescriptor InternalError = new("KN0099",
        "Networking generator failed",
        "The networking generator could not process '{0}': {1}", Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
