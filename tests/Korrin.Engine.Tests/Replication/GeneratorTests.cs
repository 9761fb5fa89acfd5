/*
 * Feeds small C# sources to NetworkBehaviourGenerator and checks its diagnostics and its generated
 * code. Run compiles one source together with the generator's output and returns two lists, the
 * generator's diagnostic ids and the compiler's errors, which the tests then search. The test with
 * a base class in another assembly drives Roslyn itself, because it needs a compiled library
 * between two generator runs.
 */
using Korrin.Engine.Networking.Replication;
using Korrin.Generators;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Korrin.Engine.Tests.Replication;

/// <summary>Runs the networking generator on small sources and checks what it reports and writes.</summary>
public sealed class GeneratorTests
{
    private static readonly MetadataReference[] References = BuildReferences();

    /// <summary>
    /// Takes the assemblies the running .NET runtime was started with, a single string split at the
    /// platform's path separator, and adds the engine assembly so that the sources can name
    /// NetworkBehaviour and its attributes.
    /// </summary>
    private static MetadataReference[] BuildReferences()
    {
        var tpa = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return [.. tpa.Select(p => MetadataReference.CreateFromFile(p)), MetadataReference.CreateFromFile(typeof(NetworkBehaviour).Assembly.Location)];
    }

    /// <summary>
    /// The compiler half is taken from the compilation that already includes the generated trees,
    /// so an error in generated code shows up there just like one in the source. Warnings are left
    /// out.
    /// </summary>
    private static (ImmutableDiagnostics Generator, ImmutableDiagnostics Compiler) Run(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest));
        var compilation = CSharpCompilation.Create("Probe", [tree], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new NetworkBehaviourGenerator());
        driver = (CSharpGeneratorDriver)driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        var result = driver.GetRunResult().Results.Single();
        // Roslyn catches an exception thrown by a generator and keeps it in the run result, so
        // without this check a crash would not fail the test by itself.
        Assert.Null(result.Exception);
        var compiler = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (new ImmutableDiagnostics(diagnostics.Select(d => d.Id).ToList()), new ImmutableDiagnostics(compiler.Select(d => d.Id + " " + d.GetMessage()).ToList()));
    }

    /// <summary>
    /// The generator's list holds bare ids, so a search needs the exact id; the compiler's list
    /// holds the id followed by the message, which makes a failed Assert.Empty readable.
    /// </summary>
    internal sealed record ImmutableDiagnostics(List<string> Items);

    private const string Usings = "using Korrin.Engine.Networking.Replication; using Korrin.Engine.Scenes; using System.Numerics;\n";

    /// <summary>
    /// One id can cover several causes: KN0005 is expected for readonly and for static fields,
    /// KN0007 for a hook that does not exist and for one with the wrong parameter type. KN0006 is
    /// expected for a field X, and for a field a inside class A, where C# allows no member called
    /// A.
    /// </summary>
    [Theory]
    [InlineData("class A : NetworkBehaviour { [SyncVar] int x; }", "KN0002")]
    [InlineData("partial class A { [SyncVar] int x; }", "KN0001")]
    [InlineData("partial class A<T> : NetworkBehaviour { [SyncVar] int x; }", "KN0003")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] System.Collections.Generic.List<int>? x; }", "KN0004")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] readonly int x; }", "KN0005")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] static int x; }", "KN0005")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] int X; }", "KN0006")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] int a; }", "KN0006")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar(hook = \"Nope\")] int x; }", "KN0007")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar(hook = nameof(H))] int x; void H(string s) { } }", "KN0007")]
    [InlineData("partial class A : NetworkBehaviour { [Command] int CmdX() => 1; }", "KN0009")]
    [InlineData("partial class A : NetworkBehaviour { [Command] void CmdX(ref int a) { } }", "KN0009")]
    [InlineData("partial class A : NetworkBehaviour { [Command] void CmdX<T>() { } }", "KN0009")]
    [InlineData("partial class A : NetworkBehaviour { [TargetRpc] void TargetX(string s) { } }", "KN0010")]
    [InlineData("partial class A : NetworkBehaviour { [TargetRpc] void TargetX() { } }", "KN0010")]
    [InlineData("partial class A : NetworkBehaviour { [Command] void CmdX() { } [Command] void CmdX(int a) { } }", "KN0011")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar(Mask = 4)] int x; }", "KN0012")]
    [InlineData("partial class A : NetworkBehaviour { [ClientRpc] void RpcX(object o) { } }", "KN0004")]
    public void OddInput_GetsADiagnostic_NotACrash(string body, string id)
    {
        // The compiler's list is dropped, since some of these sources do not compile on their own;
        // a missing partial or a missing hook is the point of the case.
        var (generator, _) = Run(Usings + body);
        Assert.Contains(id, generator.Items);
    }

    /// <summary>
    /// The cases pick what generated code could easily get wrong: a keyword as a parameter name, a
    /// class nested in another partial class, two variables sharing a bit through Mask. They must
    /// give no KN diagnostic, and apart from the last they must also compile with the generated
    /// code.
    /// </summary>
    [Theory]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] int x; [SyncVar] int y; [SyncVar] int z; }")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar(hook = nameof(H))] string? _name; void H(string? o, string? n) { } [Command] void CmdX(int @event, GameObject? g, A? self, Vector3 v) { } }")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] int q; } partial class B : A { [SyncVar(Mask = 1)] int shared; [SyncVar] int r; }")]
    [InlineData("namespace N { partial class Outer { public partial class A : NetworkBehaviour { [ClientRpc(Channel = 1)] public void RpcX(float f) { } } } }")]
    [InlineData("partial class A : NetworkBehaviour { [ClientRpc(AlsoOnServer = true)] void RpcX(int @event, GameObject? g) { } [ClientRpc(AlsoOnServer = true, Channel = 1)] void RpcY() { } }")]
    [InlineData("partial class A : NetworkBehaviour { [Command] void CmdX() { } [Command] void CmdY(byte b, sbyte c, short d, ushort e, uint f, long g, ulong h, double i) { } }")]
    [InlineData("partial class A : NetworkBehaviour { [SyncVar] int x }")]
    public void ValidOrBrokenUserCode_NeverAddsGeneratorErrorsToTheCompile(string body)
    {
        var (generator, compiler) = Run(Usings + body);
        Assert.DoesNotContain(generator.Items, d => d.StartsWith("KN", StringComparison.Ordinal));
        // The last case lacks a semicolon, so the compiler is bound to report an error there; only
        // the generator's silence is checked.
        if (!body.EndsWith("int x }", StringComparison.Ordinal)) Assert.Empty(compiler.Items);
    }

    [Fact]
    public void SubclassInAnotherAssembly_ContinuesTheBaseNumbering_ThroughTheLayoutAttribute()
    {
        var baseTree = CSharpSyntaxTree.ParseText(Usings + "namespace Lib { public partial class Base : NetworkBehaviour { [SyncVar] int a1; [SyncVar] int a2; [SyncVar] int a3; [Command] void CmdA() { } } }");
        var baseCompilation = CSharpCompilation.Create("Lib", [baseTree], References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new NetworkBehaviourGenerator()).RunGeneratorsAndUpdateCompilation(baseCompilation, out var builtBase, out _);
        using var image = new MemoryStream();
        // The library is emitted from the compilation with the generated code in it, because the
        // subclass's generator run reads the base's numbering from this compiled image and not
        // from its source.
        Assert.True(builtBase.Emit(image).Success);

        var subTree = CSharpSyntaxTree.ParseText(Usings + "partial class Sub : Lib.Base { [SyncVar] int b1; [Command] void CmdB() { } }");
        var subCompilation = CSharpCompilation.Create("App", [subTree], [.. References, MetadataReference.CreateFromImage(image.ToArray())],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new NetworkBehaviourGenerator()).RunGenerators(subCompilation);
        var generated = driver.GetRunResult().GeneratedTrees.Single().ToString();

        // Base uses bits 0 to 2 for its three variables, so b1 gets bit 3, which is 0x8. The
        // totals become four variables and two calls, and CmdB gets index 1 after CmdA's 0.
        Assert.Contains("base.SetSyncVarDirtyBit(0x8UL)", generated, StringComparison.Ordinal);
        Assert.Contains("NetworkLayout(4, 2)", generated, StringComparison.Ordinal);
        Assert.Contains("base.SendCommand(1, ", generated, StringComparison.Ordinal);
    }

    [Fact]
    public void SixtyFiveVariables_AreTooMany()
    {
        // v0 to v64 makes 65 fields, one more than the 64 bits of the unsigned long that the dirty
        // bits are written as.
        var fields = string.Join(" ", Enumerable.Range(0, 65).Select(i => $"[SyncVar] int v{i};"));
        var (generator, _) = Run(Usings + "partial class A : NetworkBehaviour { " + fields + " }");
        Assert.Contains("KN0008", generator.Items);
    }
}
