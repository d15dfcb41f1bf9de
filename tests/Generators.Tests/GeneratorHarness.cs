/*
 * Runs a source generator in memory over a source string and hands back its diagnostics, its
 * generated sources and the compilation that includes them. The public entry points differ in the
 * generator they pick and in whether a table goes with it; the private overload does the work
 * against a reference list that is built once and shared. Hash and Load go further: they emit that
 * compilation, load the image into a collectible context and reach the generated types by
 * reflection.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Lattix.Network;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;
using Vantor.Generators;

namespace Generators.Tests;

/// <summary>Runs the formatter generator over a small source and table, and loads what it built.</summary>
internal static class GeneratorHarness
{
    public const string Header = "channel,layer,archetype,archetype_name,value_type,buffer,formatter,comparer\n";

    /// <summary>
    /// Given both to the parsed source and to the driver, since a compilation rejects syntax trees
    /// of differing language versions.
    /// </summary>
    private static readonly CSharpParseOptions Parse = new(LanguageVersion.Latest);

    /// <summary>
    /// Built on first use and kept. The running test process supplies the platform assemblies, and
    /// a type from each further library supplies the rest; the set drops a path that is already
    /// listed.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToHashSet();
        paths.Add(typeof(IFormatter).Assembly.Location);
        paths.Add(typeof(Lattix.IComponentData).Assembly.Location);
        paths.Add(typeof(NativeMemory.Collections.Arena).Assembly.Location);
        paths.Add(typeof(QorPlay.Catalog.IBlueprintIndexType).Assembly.Location);
        return [.. paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    });

    public sealed record Result(ImmutableArray<Diagnostic> Diagnostics, ImmutableArray<GeneratedSourceResult> Sources, Compilation Output)
    {
        /// <summary>
        /// Throws unless exactly one source has the hint name.
        /// </summary>
        public string Source(string hintName) => Sources.Single(s => s.HintName == hintName).SourceText.ToString();

        public ImmutableArray<Diagnostic> CompileErrors() =>
            [.. Output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)];
    }

    public static Result Run(string source, string table) =>
        Run(new ComponentFormatterGenerator(), source, [new TableText("/src/Network/" + ModuleTable.FileName, Header + table)]);

    /// <summary>Runs the blueprint generator over the source, which sees the catalog types of the simulation.</summary>
    public static Result RunBlueprints(string source) => Run(new BlueprintGenerator(), source, []);

    private static Result Run(IIncrementalGenerator generator, string source, ImmutableArray<AdditionalText> texts)
    {
        var compilation = CSharpCompilation.Create(
            "Demo" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, Parse)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([generator.AsSourceGenerator()], texts, Parse);
        // The diagnostics dropped here are read again from the run result below. One generator
        // goes in, so Single finds one result.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        var run = driver.GetRunResult().Results.Single();
        return new Result(run.Diagnostics, run.GeneratedSources, output);
    }

    /// <summary>Compiles the generated output and reads one formatter's protocol hash.</summary>
    public static int Hash(string source, string table, string formatter)
    {
        var result = Run(source, table);
        Assert.Empty(result.Diagnostics);
        Assert.Empty(result.CompileErrors());
        using var image = new MemoryStream();
        var emitted = result.Output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // Emitting leaves the stream at its end, and loading reads from the current position.
        image.Position = 0;
        var context = new AssemblyLoadContext(null, isCollectible: true);
        try
        {
            var assembly = context.LoadFromStream(image);
            var type = assembly.GetType(formatter, throwOnError: true)!;
            // Reading the field runs the type's static constructor, which computes the hash. The
            // value is copied out as a plain int, so nothing holds on to the context when it
            // unloads.
            return (int)type.GetField("ProtocolHash", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Compiles the output and gives a caller of the named type's static methods without arguments.</summary>
    public static Func<string, object> Load(Result result, string typeName)
    {
        using var image = new MemoryStream();
        var emitted = result.Output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        image.Position = 0;
        // There is no unload here: the returned delegate still needs the type. The context can be
        // collected once the delegate and whatever else refers to it are gone.
        var type = new AssemblyLoadContext(null, isCollectible: true).LoadFromStream(image).GetType(typeName, throwOnError: true)!;
        return method => type.GetMethod(method, BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null)!;
    }

    private sealed class TableText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
