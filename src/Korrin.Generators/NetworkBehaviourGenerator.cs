using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Korrin.Generators;

/// <summary>
/// Completes <c>partial</c> classes deriving from NetworkBehaviour: a property with a dirty-bit
/// setter per [SyncVar] field, the full and delta serialisation of those fields, a
/// <c>Call</c>-prefixed send stub per [Command], [ClientRpc] and [TargetRpc] method, and the
/// receive dispatch. Dirty bits and remote-call numbers continue those of the networked base class.
/// Anything it cannot handle becomes a diagnostic, never a compiler crash.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class NetworkBehaviourGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var classes = context.SyntaxProvider.CreateSyntaxProvider(
            static (node, _) => node is ClassDeclarationSyntax c && HasMemberAttributes(c),
            static (ctx, ct) => Analyse(ctx, ct))
            .Where(static r => r is not null)
            .Collect();

        context.RegisterSourceOutput(classes, static (spc, results) =>
        {
            var done = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in results)
            {
                if (r is null || !done.Add(r.Key)) continue;
                foreach (var d in r.Diagnostics) spc.ReportDiagnostic(d);
                if (r.Source is not null) spc.AddSource(r.HintName, r.Source);
            }
        });
    }

    private static bool HasMemberAttributes(ClassDeclarationSyntax c)
    {
        foreach (var m in c.Members)
            if (m.AttributeLists.Count > 0) return true;
        return false;
    }

    private static ClassResult? Analyse(GeneratorSyntaxContext ctx, System.Threading.CancellationToken ct)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node, ct) is not INamedTypeSymbol type) return null;
        try
        {
            return ClassModel.Build(type, ctx.SemanticModel.Compilation);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            var d = Diagnostic.Create(Diagnostics.InternalError, ctx.Node.GetLocation(), type.Name, ex.GetType().Name + ": " + ex.Message);
            return new ClassResult(type.ToDisplayString(), "", null, [d]);
        }
    }
}

internal sealed class ClassResult(string key, string hintName, string? source, ImmutableArray<Diagnostic> diagnostics) : IEquatable<ClassResult>
{
    public string Key { get; } = key;
    public string HintName { get; } = hintName;
    public string? Source { get; } = source;
    public ImmutableArray<Diagnostic> Diagnostics { get; } = diagnostics;

    public bool Equals(ClassResult? other) =>
        other is not null && Key == other.Key && Source == other.Source && Diagnostics.SequenceEqual(other.Diagnostics);

    public override bool Equals(object? obj) => Equals(obj as ClassResult);

    public override int GetHashCode() => Key.GetHashCode();
}
