/*
 * Checks the module code generated from a channel table: when it is left out, how its hash reacts
 * to the channel order, and in which order it visits archetypes and channels. A test's table is
 * the shared base rows plus rows of its own. Compile runs the formatter and module generators over
 * it and fails on code that does not build; Run keeps only the sources, while ModuleHash loads the
 * result and asks the module formatter for its hash.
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

public class ModuleGeneratorTests
{
    /// <summary>
    /// Declares the Demo types that the tables name, except Demo.Missing, whose absence one test
    /// relies on.
    /// </summary>
    private const string Source = """
        using Lattix;
        using Lattix.Network;

        namespace Demo
        {
            public struct Gold : IComponentData { public int Value; }
            public struct Cell : IComponentData { public byte X; public byte Y; }
            public struct Flag : IComponentData { public bool Value; }
            public struct Armor : IComponentData { public short Value; }
            public struct Round : IComponentData { public byte Value; }
        }
        """;

    /// <summary>
    /// Channels 0 to 3 over archetypes 0 to 2, so appended rows go on at channel 4 and a new
    /// archetype is 3. The blank line at the end closes the last row with a line break; without it
    /// an appended row would run on from channel 3.
    /// </summary>
    private const string Base = """
        0,base,0,ClientIdArchetype,Lattix.Network.ClientId,-,library,no
        1,base,1,NetworkOwnerArchetype,Lattix.Network.NetworkOwner,-,library,no
        2,prediction,2,CellArchetype,Demo.Cell,-,generated,no
        3,prediction,0,ClientIdArchetype,Demo.Gold,-,generated,yes

        """;

    [Fact]
    public void No_module_is_generated_while_a_type_is_missing()
    {
        // Armor is declared and Missing is not, so one bad row has to hold back the whole module.
        // Compile still demands that whatever else was generated builds without it.
        var outer = "4,bag-battle,3,ArmorArchetype,Demo.Armor,-,generated,no\n5,bag-battle,4,MissingArchetype,Demo.Missing,-,generated,no\n";
        var names = Run(Source, Base + outer).Select(s => s.HintName).Where(h => h.Contains("SnapshotTraits")).ToArray();
        Assert.Empty(names);
    }

    /// <summary>
    /// The first case inserts Flag at channel 4 and pushes Armor to 5 and Round to 6. The second
    /// keeps the same two types and swaps their places, which a plain sum of the channel hashes
    /// would not notice.
    /// </summary>
    [Theory]
    [InlineData("4,bag-battle,3,ArmorArchetype,Demo.Armor,-,generated,no\n5,bag-battle,4,RoundArchetype,Demo.Round,-,generated,no\n",
        "4,bag-battle,3,FlagArchetype,Demo.Flag,-,mask,no\n5,bag-battle,4,ArmorArchetype,Demo.Armor,-,generated,no\n6,bag-battle,5,RoundArchetype,Demo.Round,-,generated,no\n")]
    [InlineData("4,bag-battle,3,ArmorArchetype,Demo.Armor,-,generated,no\n5,bag-battle,4,RoundArchetype,Demo.Round,-,generated,no\n",
        "4,bag-battle,3,RoundArchetype,Demo.Round,-,generated,no\n5,bag-battle,4,ArmorArchetype,Demo.Armor,-,generated,no\n")]
    public void Inserting_a_zero_hash_channel_or_swapping_two_changes_the_module_hash(string before, string after)
    {
        var a = ModuleHash(Base + before);
        var b = ModuleHash(Base + after);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_outer_layer_walks_after_the_inner_one_and_files_under_inner_archetypes()
    {
        // Channel 4 brings the new archetype 3, while channel 5 goes back to archetype 0 of the
        // base rows. That makes 3 + 1 = 4 archetypes and 4 + 2 = 6 channels in the assertions
        // below.
        var table = Base + "4,bag-battle,3,ArmorArchetype,Demo.Armor,-,generated,no\n5,bag-battle,0,ClientIdArchetype,Demo.Round,-,generated,no\n";
        var text = Run(Source, table).Single(s => s.HintName.StartsWith("Vantor.Foundation.SatchelModuleGenerated", StringComparison.Ordinal))
            .SourceText.ToString();
        Assert.Contains("public new const int ArchetypeCount = 4;", text, StringComparison.Ordinal);
        Assert.Contains("public new const int ChannelCount = 6;", text, StringComparison.Ordinal);
        // Keeps the visiting calls in the order they are written; trimming removes the indentation
        // and any carriage return.
        var visits = text.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("visitor.Visit(", StringComparison.Ordinal) || l.StartsWith("base.Visit", StringComparison.Ordinal)).ToArray();
        // Round is visited under the inner ClientIdArchetype, with no archetype visit of its own,
        // because the base call comes first and covers that archetype.
        Assert.Equal(
            [
                "base.Visit(ref visitor);",
                "visitor.Visit(global::Vantor.Foundation.SatchelModuleGenerated.SatchelModuleSnapshotTraits.ArmorArchetype);",
                "visitor.Visit(global::Vantor.Foundation.SatchelModuleGenerated.SatchelModuleSnapshotTraits.ArmorArchetype, Armor);",
                "visitor.Visit(global::Lattix.Network.SnapshotTraits.ClientIdArchetype, Round);",
            ],
            visits);
    }

    private static int ModuleHash(string table)
    {
        var compilation = Compile(Source, table, out var sources);
        // Fails with a clear cause when no module came out, before the type lookup would.
        Assert.Contains(sources, s => s.HintName.StartsWith("Vantor.Foundation.SatchelModuleGenerated", StringComparison.Ordinal));
        using var image = new MemoryStream();
        var emitted = compilation.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        image.Position = 0;
        var context = new AssemblyLoadContext(null, isCollectible: true);
        try
        {
            var type = context.LoadFromStream(image).GetType("Vantor.Foundation.SatchelModuleGenerated.SatchelModuleFormatter", throwOnError: true)!;
            // The cast works because the new context has no resolver of its own: the library that
            // declares IFormatter comes from the default context, so both sides share one
            // interface type.
            return ((IFormatter)Activator.CreateInstance(type)!).GetProtocolHash();
        }
        finally
        {
            context.Unload();
        }
    }

    private static ImmutableArray<GeneratedSourceResult> Run(string source, string table)
    {
        Compile(source, table, out var sources);
        return sources;
    }

    private static Compilation Compile(string source, string table, out ImmutableArray<GeneratedSourceResult> sources)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToHashSet();
        paths.Add(typeof(IFormatter).Assembly.Location);
        paths.Add(typeof(Lattix.IComponentData).Assembly.Location);
        paths.Add(typeof(NativeMemory.Collections.Arena).Assembly.Location);
        paths.Add(typeof(Corvane.BitStream.BitWriter).Assembly.Location);
        var compilation = CSharpCompilation.Create(
            "Modules" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, parse)],
            paths.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Neither generator sees the other's output. Their code meets only in the updated
        // compilation, which is why the error check below looks there.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new ComponentFormatterGenerator().AsSourceGenerator(), new ModuleGenerator().AsSourceGenerator()],
            [new TableText("/src/Network/" + ModuleTable.FileName, GeneratorHarness.Header + table)],
            parse);
        // Diagnostics reported by the generators themselves are discarded, so a table with a
        // missing type gets past the error check as long as the code compiles.
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        var results = driver.GetRunResult().Results;
        // Sources of both generators end up in one list, so callers pick theirs by hint name.
        sources = [.. results.SelectMany(r => r.GeneratedSources)];
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        return output;
    }

    private sealed class TableText(string path, string text) : AdditionalText
    {
        public override string Path { get; } = path;

        /// <summary>
        /// The text comes from memory; the path is only a name and no file is opened.
        /// </summary>
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
