/*
 * Maps a C# type symbol to the source text a generator emits to send and receive a value of that
 * type. Of picks the case by recursion for enums, then by special type, then by full name, then by
 * base class, and returns null when none fits. The result is an immutable pair of format strings,
 * which WriteCode and ReadCode fill in with the caller's expressions. Both halves of a pair must
 * describe the same bytes, so change them together.
 */
using Microsoft.CodeAnalysis;

namespace Korrin.Generators;

/// <summary>
/// Stays None for plain values; the other kinds mark types sent as references to networked objects.
/// Only Behaviour comes with a ReferenceType, since its read call needs a type argument.
/// </summary>
internal enum ReferenceKind { None, GameObject, Identity, Behaviour }

/// <summary>How one type is written and read: format strings over the value and the writer/reader.</summary>
internal sealed class WireType
{
    private WireType(string write, string read, ReferenceKind reference = ReferenceKind.None, string? referenceType = null)
    {
        Write = write;
        Read = read;
        Reference = reference;
        ReferenceType = referenceType;
    }

    /// <summary>Networked objects travel as network ids; a replicated variable of such a type resolves them lazily.</summary>
    public ReferenceKind Reference { get; }

    /// <summary>For a networked component: its fully qualified type name.</summary>
    public string? ReferenceType { get; }

    /// <summary>{0} is the writer, {1} the value.</summary>
    public string Write { get; }

    /// <summary>{0} is the reader.</summary>
    public string Read { get; }

    /// <summary>
    /// Yields a complete statement, semicolon included, because the Write templates carry it.
    /// </summary>
    public string WriteCode(string writer, string value) => string.Format(Write, writer, value);

    /// <summary>
    /// Yields an expression without a semicolon, so it can stand inside an assignment or a cast.
    /// </summary>
    public string ReadCode(string reader) => string.Format(Read, reader);


    /// <summary>
    /// Callers must handle null, which means the type has no wire form.
    /// </summary>
    public static WireType? Of(ITypeSymbol type)
    {
        // The default display format prints an annotated type with a trailing question mark, so
        // without this step a nullable GameObject would miss the name cases below.
        if (type.IsReferenceType) type = type.WithNullableAnnotation(NullableAnnotation.None);
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } underlying } named)
        {
            var inner = Of(underlying);
            if (inner is null) return null;
            var enumName = named.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            var underlyingName = underlying.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            // The placeholder is replaced by a cast around itself, so it survives for WriteCode.
            // For an int enum E, {1} becomes ((int)({1})) inside the uint conversion, and reading
            // casts the int back to E.
            return new WireType(
                inner.Write.Replace("{1}", "((" + underlyingName + ")({1}))"),
                "((" + enumName + ")(" + inner.Read + "))");
        }

        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return new WireType("{0}.WriteBool({1});", "{0}.ReadBool()");
            case SpecialType.System_Byte: return new WireType("{0}.WritePackedUInt32({1});", "{0}.ReadPackedByte()");
            case SpecialType.System_SByte: return new WireType("{0}.WritePackedInt32({1});", "{0}.ReadPackedSByte()");
            case SpecialType.System_Int16: return new WireType("{0}.WritePackedInt32({1});", "{0}.ReadPackedInt16()");
            case SpecialType.System_UInt16: return new WireType("{0}.WritePackedUInt32({1});", "{0}.ReadPackedUInt16()");
            // The unchecked casts keep the bit pattern: -1 is written as 4294967295 and read back
            // as -1, even in a project compiled with overflow checks.
            case SpecialType.System_Int32: return new WireType("{0}.WritePackedUInt32(unchecked((uint)({1})));", "unchecked((int){0}.ReadPackedUInt32())");
            case SpecialType.System_UInt32: return new WireType("{0}.WritePackedUInt32({1});", "{0}.ReadPackedUInt32()");
            case SpecialType.System_Int64: return new WireType("{0}.WritePackedInt64({1});", "{0}.ReadPackedInt64()");
            case SpecialType.System_UInt64: return new WireType("{0}.WritePackedUInt64({1});", "{0}.ReadPackedUInt64()");
            case SpecialType.System_Single: return new WireType("{0}.WriteFloat({1});", "{0}.ReadFloat()");
            case SpecialType.System_Double: return new WireType("{0}.WriteDouble({1});", "{0}.ReadDouble()");
            case SpecialType.System_String: return new WireType("{0}.WriteString({1});", "{0}.ReadString()");
        }

        // Arrays and type parameters are not named types, and int? or List<int> are generic, so
        // they all end here without a wire form.
        if (type is not INamedTypeSymbol t || t.IsGenericType) return null;
        var name = t.ToDisplayString();
        switch (name)
        {
            case "System.Numerics.Vector2": return new WireType("{0}.WriteVector2({1});", "{0}.ReadVector2()");
            case "System.Numerics.Vector3": return new WireType("{0}.WriteVector3({1});", "{0}.ReadVector3()");
            case "System.Numerics.Quaternion": return new WireType("{0}.WriteQuaternion({1});", "{0}.ReadQuaternion()");
            case "Korrin.Engine.Scenes.GameObject": return new WireType("{0}.WriteGameObject({1});", "{0}.ReadGameObject()", ReferenceKind.GameObject);
            case "Korrin.Engine.Networking.Replication.NetworkIdentity": return new WireType("{0}.WriteNetworkIdentity({1});", "{0}.ReadNetworkIdentity()", ReferenceKind.Identity);
        }
        // && binds before ||, so the base type itself is accepted by name alone, while other types
        // must be classes deriving from it.
        if (t.TypeKind == TypeKind.Class && ClassModel.DerivesFromNetworkBehaviour(t) || name == ClassModel.BaseName)
        {
            var full = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return new WireType("{0}.WriteNetworkBehaviour({1});", "{0}.ReadNetworkBehaviour<" + full + ">()", ReferenceKind.Behaviour, full);
        }
        return null;
    }
}
