/*
 * Turns one class symbol into the source of its generated half, or into diagnostics that say why
 * it cannot have one. Build finds the members marked as replicated variables or remote calls,
 * checks each, and describes the good ones in SyncVarModel and CallModel objects. LayoutOf tells
 * it how many dirty bits and call numbers the base classes use, so that its own numbering starts
 * after theirs. Emitter.Emit receives the models only when no check has failed; one diagnostic
 * stops generation for the whole class. LayoutOf counts by the same rules as Build, and the two
 * must change together or derived classes get overlapping numbers.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Korrin.Generators;

internal enum CallKind { Command, ClientRpc, TargetRpc }

/// <summary>
/// One replicated field. Build adds it to the list only after the type, name, mask and hook checks
/// have passed.
/// </summary>
internal sealed class SyncVarModel
{
    public string Field = "";
    public string Property = "";
    public string TypeName = "";
    public WireType Wire = null!;
    /// <summary>
    /// Has exactly one bit set. Several fields may share a bit through an explicit mask.
    /// </summary>
    public ulong Mask;
    public string? Hook;
    /// <summary>
    /// 1 for a hook taking the new value, 2 for one taking the old and the new value, 0 when there
    /// is no hook.
    /// </summary>
    public int HookArity;
}

internal sealed class ParameterModel
{
    public string Name = "";
    public string TypeName = "";
    public WireType Wire = null!;
}

/// <summary>
/// One remote method. The initial values below are what holds when the attribute does not name an
/// option.
/// </summary>
internal sealed class CallModel
{
    public CallKind Kind;
    public string Name = "";
    /// <summary>
    /// Assigned at the end of Build, once the calls are known, and continues the numbering of the
    /// base classes.
    /// </summary>
    public int Index;
    public int Channel;
    public bool RequiresAuthority = true;
    public bool AlsoOnServer;
    public string Accessibility = "internal";
    /// <summary>
    /// In declaration order. For a TargetRpc the first entry is the target connection id.
    /// </summary>
    public List<ParameterModel> Parameters = [];
}

/// <summary>Reads one networked class from the compilation and writes its generated half.</summary>
internal static class ClassModel
{
    /// <summary>
    /// Attributes and the base class are recognised by comparing these full names as text, so
    /// renaming or moving one of those types must be matched here.
    /// </summary>
    public const string Namespace = "Korrin.Engine.Networking.Replication";
    public const string BaseName = Namespace + ".NetworkBehaviour";
    private const string SyncVarName = Namespace + ".SyncVarAttribute";
    private const string CommandName = Namespace + ".CommandAttribute";
    private const string ClientRpcName = Namespace + ".ClientRpcAttribute";
    private const string TargetRpcName = Namespace + ".TargetRpcAttribute";
    private const string LayoutName = Namespace + ".NetworkLayoutAttribute";

    /// <summary>
    /// Writes type names with the "global::" prefix and nullable marks, so they resolve in
    /// generated code whatever its namespace or usings.
    /// </summary>
    private static readonly SymbolDisplayFormat s_typeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>
    /// Returns null for a class without networked members, a result with diagnostics and no source
    /// when a check fails, and otherwise a result with source. The three class-wide checks return
    /// at once, while member checks collect their diagnostics so that one build reports as many
    /// problems as possible.
    /// </summary>
    public static ClassResult? Build(INamedTypeSymbol type, Compilation compilation)
    {
        var key = type.ToDisplayString();
        var diagnostics = ImmutableArray.CreateBuilder<Diagnostic>();
        var location = type.Locations.FirstOrDefault();

        var networkedMembers = type.GetMembers().Where(m => NetworkAttributeOf(m) is not null).ToList();
        if (networkedMembers.Count == 0) return null;

        if (!DerivesFromNetworkBehaviour(type))
        {
            foreach (var m in networkedMembers)
                diagnostics.Add(Diagnostic.Create(Diagnostics.NotNetworkBehaviour, m.Locations.FirstOrDefault(), type.Name, ShortName(NetworkAttributeOf(m)!)));
            return new ClassResult(key, "", null, diagnostics.ToImmutable());
        }
        if (!IsPartialChain(type))
        {
            diagnostics.Add(Diagnostic.Create(Diagnostics.NotPartial, location, type.Name));
            return new ClassResult(key, "", null, diagnostics.ToImmutable());
        }
        // IsGenericType is also true for a plain class nested in a generic one, so that is
        // rejected too.
        if (type.IsGenericType)
        {
            diagnostics.Add(Diagnostic.Create(Diagnostics.Generic, location, type.Name));
            return new ClassResult(key, "", null, diagnostics.ToImmutable());
        }

        // With a base layout of 3 bits and 2 calls, the first own field gets mask 1 << 3 = 8 and
        // the first own call gets number 2.
        var (baseBits, baseCalls) = LayoutOf(type.BaseType);
        var nextBit = baseBits;
        var syncVars = new List<SyncVarModel>();
        var calls = new List<CallModel>();
        var callNames = new HashSet<string>();
        // Starts with the declared names and grows with each generated one, so generated members
        // are checked against each other as well.
        var memberNames = new HashSet<string>(type.GetMembers().Select(m => m.Name));

        // Bits and call numbers follow member order, so reordering networked members changes their
        // numbers.
        foreach (var member in type.GetMembers())
        {
            var attribute = NetworkAttributeOf(member);
            if (attribute is null) continue;
            var attrName = attribute.AttributeClass!.ToDisplayString();
            var memberLocation = member.Locations.FirstOrDefault();

            if (attrName == SyncVarName)
            {
                if (member is not IFieldSymbol field || field.IsStatic || field.IsReadOnly || field.IsConst)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.BadField, memberLocation, member.Name));
                    continue;
                }
                var wire = WireType.Of(field.Type);
                if (wire is null)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedType, memberLocation, field.Name, field.Type.ToDisplayString()));
                    continue;
                }
                var property = PropertyName(field.Name);
                // A member may not carry the name of its class in C#, hence the comparison with
                // the type name.
                if (property == field.Name || property == type.Name || memberNames.Contains(property))
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.NameClash, memberLocation, type.Name, property, field.Name, Suggest(field.Name)));
                    continue;
                }
                // Reserving the name makes a second field with the same result a clash, as with
                // "quantity" and "_Quantity".
                memberNames.Add(property);
                var model = new SyncVarModel
                {
                    Field = field.Name,
                    Property = property,
                    TypeName = field.Type.ToDisplayString(s_typeFormat),
                    Wire = wire,
                };
                // Zero stands for "no mask given", so writing Mask = 0 leads to an automatic bit.
                ulong explicitMask = 0;
                foreach (var named in attribute.NamedArguments)
                {
                    if (named.Key == "hook" && named.Value.Value is string hook && hook.Length > 0) model.Hook = hook;
                    if (named.Key == "Mask" && named.Value.Value is ulong mask) explicitMask = mask;
                }
                if (explicitMask != 0)
                {
                    // Clearing the lowest set bit leaves zero only for a single bit: 8 & 7 = 0
                    // passes, 12 & 11 = 8 does not.
                    var single = (explicitMask & (explicitMask - 1)) == 0;
                    // The mask must lie below the next free bit. With nextBit = 3 the masks 1, 2
                    // and 4 pass and 8 fails. At 64 each bit is taken, and the shift is skipped
                    // because a ulong shift by 64 wraps round to 1.
                    if (!single || nextBit < 64 && explicitMask >= 1UL << nextBit)
                    {
                        diagnostics.Add(Diagnostic.Create(Diagnostics.BadMask, memberLocation, field.Name));
                        continue;
                    }
                    // Shares an existing bit, so nextBit does not advance.
                    model.Mask = explicitMask;
                }
                else
                {
                    // Bit 63 is the last one; shifting by 64 would silently give bit 0 again.
                    if (nextBit >= 64)
                    {
                        diagnostics.Add(Diagnostic.Create(Diagnostics.TooManyBits, location, type.Name));
                        continue;
                    }
                    model.Mask = 1UL << nextBit;
                    nextBit++;
                }
                if (model.Hook is not null)
                {
                    var arity = HookArity(type, model.Hook, field.Type);
                    if (arity == 0)
                    {
                        diagnostics.Add(Diagnostic.Create(Diagnostics.BadHook, memberLocation, model.Hook, field.Name, field.Type.ToDisplayString()));
                        continue;
                    }
                    model.HookArity = arity;
                }
                syncVars.Add(model);
                continue;
            }

            // A remote method.
            var kind = attrName == CommandName ? CallKind.Command : attrName == ClientRpcName ? CallKind.ClientRpc : CallKind.TargetRpc;
            // MethodKind.Ordinary keeps out accessors, operators, constructors and explicit
            // interface implementations.
            if (member is not IMethodSymbol method || method.IsStatic || !method.ReturnsVoid || method.IsGenericMethod
                || method.MethodKind != MethodKind.Ordinary
                || method.Parameters.Any(p => p.RefKind != RefKind.None || p.IsParams))
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.BadMethod, memberLocation, ShortName(attrName), member.Name));
                continue;
            }
            if (method.IsOverride) continue; // the base class's dispatch reaches the override
            // Overloads count even without an attribute: a marked Fire() beside an unmarked
            // Fire(int) is rejected.
            if (!callNames.Add(method.Name) || type.GetMembers(method.Name).Count(m => m is IMethodSymbol) > 1)
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.Overloaded, memberLocation, method.Name));
                continue;
            }
            if (memberNames.Contains("Call" + method.Name))
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.NameClash, memberLocation, type.Name, "Call" + method.Name, method.Name, method.Name));
                continue;
            }
            var call = new CallModel
            {
                Kind = kind,
                Name = method.Name,
                Accessibility = method.DeclaredAccessibility == Accessibility.Public ? "public" : "internal",
            };
            foreach (var named in attribute.NamedArguments)
            {
                if (named.Key == "Channel" && named.Value.Value is int channel) call.Channel = channel;
                if (named.Key == "RequiresAuthority" && named.Value.Value is bool requires) call.RequiresAuthority = requires;
                if (named.Key == "AlsoOnServer" && named.Value.Value is bool alsoOnServer) call.AlsoOnServer = alsoOnServer;
            }
            // Cleared by an unsendable parameter, but the loop goes on so that each such parameter
            // gets its own diagnostic.
            var ok = true;
            for (var i = 0; i < method.Parameters.Length; i++)
            {
                var p = method.Parameters[i];
                if (kind == CallKind.TargetRpc && i == 0)
                {
                    // Leaves without a diagnostic here; the check after the loop reports it,
                    // together with the case of no parameters at all.
                    if (p.Type.SpecialType != SpecialType.System_Int32) { ok = false; break; }
                    call.Parameters.Add(new ParameterModel { Name = p.Name, TypeName = "int", Wire = WireType.Of(p.Type)! });
                    continue;
                }
                var wire = WireType.Of(p.Type);
                if (wire is null)
                {
                    diagnostics.Add(Diagnostic.Create(Diagnostics.UnsupportedType, p.Locations.FirstOrDefault() ?? memberLocation, method.Name + "(" + p.Name + ")", p.Type.ToDisplayString()));
                    ok = false;
                    continue;
                }
                call.Parameters.Add(new ParameterModel { Name = p.Name, TypeName = p.Type.ToDisplayString(s_typeFormat), Wire = wire });
            }
            if (kind == CallKind.TargetRpc && (method.Parameters.Length == 0 || method.Parameters[0].Type.SpecialType != SpecialType.System_Int32))
            {
                diagnostics.Add(Diagnostic.Create(Diagnostics.BadTarget, memberLocation, method.Name));
                continue;
            }
            if (!ok) continue;
            memberNames.Add("Call" + method.Name);
            calls.Add(call);
        }

        // Members skipped above leave gaps in the lists and the numbering, so nothing may be
        // emitted once a diagnostic exists.
        if (diagnostics.Count > 0) return new ClassResult(key, "", null, diagnostics.ToImmutable());

        // With baseCalls = 2 and three calls the numbers are 2, 3 and 4, and the total handed to
        // the emitter is 5.
        for (var i = 0; i < calls.Count; i++) calls[i].Index = baseCalls + i;
        var source = Emitter.Emit(type, syncVars, calls, nextBit, baseCalls + calls.Count);
        var hint = key.Replace('<', '_').Replace('>', '_').Replace(',', '_') + ".Network.g.cs";
        return new ClassResult(key, hint, source, []);
    }

    /// <summary>
    /// Returns the first of the four networking attributes found on the member, or null.
    /// </summary>
    private static AttributeData? NetworkAttributeOf(ISymbol member)
    {
        foreach (var a in member.GetAttributes())
        {
            var name = a.AttributeClass?.ToDisplayString();
            if (name is SyncVarName or CommandName or ClientRpcName or TargetRpcName) return a;
        }
        return null;
    }

    private static string ShortName(AttributeData a) => ShortName(a.AttributeClass!.ToDisplayString());

    /// <summary>
    /// Cuts the namespace and the "Attribute" ending, so the SyncVar attribute's full name becomes
    /// "SyncVar" for messages.
    /// </summary>
    private static string ShortName(string full)
    {
        var s = full.Substring(full.LastIndexOf('.') + 1);
        return s.EndsWith("Attribute") ? s.Substring(0, s.Length - "Attribute".Length) : s;
    }

    /// <summary>
    /// Starts at the base type, so NetworkBehaviour itself does not count as derived.
    /// </summary>
    public static bool DerivesFromNetworkBehaviour(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.ToDisplayString() == BaseName) return true;
        return false;
    }

    /// <summary>
    /// The generated half is a further declaration of the class inside its containing types, so
    /// each declaration of each of them needs the modifier.
    /// </summary>
    private static bool IsPartialChain(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.ContainingType)
        {
            foreach (var r in t.DeclaringSyntaxReferences)
                if (r.GetSyntax() is TypeDeclarationSyntax d && !d.Modifiers.Any(SyntaxKind.PartialKeyword)) return false;
        }
        return true;
    }

    /// <summary>Dirty bits and remote calls used by a class and its bases.</summary>
    public static (int Bits, int Calls) LayoutOf(INamedTypeSymbol? type)
    {
        if (type is null || type.ToDisplayString() == BaseName || type.SpecialType == SpecialType.System_Object) return (0, 0);
        foreach (var a in type.GetAttributes())
        {
            // A recorded layout is taken as the total including bases, so the walk ends here.
            if (a.AttributeClass?.ToDisplayString() == LayoutName && a.ConstructorArguments.Length == 2
                && a.ConstructorArguments[0].Value is int bits && a.ConstructorArguments[1].Value is int calls)
                return (bits, calls);
        }
        var (baseBits, baseCalls) = LayoutOf(type.BaseType);
        // A compiled class without a recorded layout adds nothing of its own and passes on its
        // base's numbers.
        if (!type.Locations.Any(l => l.IsInSource)) return (baseBits, baseCalls);
        var ownBits = 0;
        var ownCalls = 0;
        foreach (var m in type.GetMembers())
        {
            var a = NetworkAttributeOf(m);
            if (a is null) continue;
            if (a.AttributeClass!.ToDisplayString() == SyncVarName)
            {
                // A field with an explicit mask reuses a bit and must not be counted, just as
                // Build leaves nextBit alone for it.
                var explicitMask = a.NamedArguments.Any(n => n.Key == "Mask" && n.Value.Value is ulong v && v != 0);
                if (m is IFieldSymbol && !explicitMask) ownBits++;
            }
            else if (m is IMethodSymbol method && !method.IsOverride)
            {
                // Overrides are left out because Build gives them no number.
                ownCalls++;
            }
        }
        // A base at (3, 2) plus two plain fields, one masked field and one call gives (5, 3).
        return (baseBits + ownBits, baseCalls + ownCalls);
    }

    /// <summary><c>quantity</c> and <c>_Quantity</c> give <c>Quantity</c>; <c>_playerName</c> gives <c>playerName</c>.</summary>
    public static string PropertyName(string field)
    {
        // A lone "_" falls through and comes back unchanged, which Build reports as a name clash.
        if (field.StartsWith("_", System.StringComparison.Ordinal) && field.Length > 1) return field.Substring(1);
        return char.ToUpperInvariant(field[0]) + field.Substring(1);
    }

    /// <summary>
    /// PropertyName strips the underscore again, so a field "Health" renamed to "_Health" yields
    /// the property "Health".
    /// </summary>
    private static string Suggest(string field) => "_" + field;

    /// <summary>
    /// Searches the class first and then its bases, and the first instance method whose parameters
    /// all have the field's type decides. Outer nullable marks are removed before comparing, so a
    /// string? parameter fits a string field. Returns 0 when nothing fits.
    /// </summary>
    private static int HookArity(INamedTypeSymbol type, string hook, ITypeSymbol fieldType)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMembers(hook))
            {
                if (m is not IMethodSymbol method || method.IsStatic) continue;
                var ps = method.Parameters;
                if (ps.Length == 1 && SymbolEqualityComparer.Default.Equals(ps[0].Type.WithNullableAnnotation(NullableAnnotation.None), fieldType.WithNullableAnnotation(NullableAnnotation.None))) return 1;
                if (ps.Length == 2 && ps.All(p => SymbolEqualityComparer.Default.Equals(p.Type.WithNullableAnnotation(NullableAnnotation.None), fieldType.WithNullableAnnotation(NullableAnnotation.None)))) return 2;
            }
        }
        return 0;
    }
}
