using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vantor;

namespace App.Tests.Vantor;

/// <summary>Compiles a few lines that use the meta service set against the built client, for what must not build.</summary>
internal static class SlotCompilation
{
    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
    {
        var paths = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).ToHashSet();
        paths.Add(typeof(MetaServiceSet).Assembly.Location);
        foreach (var name in typeof(MetaServiceSet).Assembly.GetReferencedAssemblies())
        {
            var location = System.Reflection.Assembly.Load(name).Location;
            if (location.Length > 0)
            {
                paths.Add(location);
            }
        }

        return [.. paths.Select(static p => (MetadataReference)MetadataReference.CreateFromFile(p))];
    });

    /// <summary>The compile errors of the lines, run with a set <c>s</c> and a context <c>c</c> in scope.</summary>
    public static IReadOnlyList<string> Errors(string lines)
    {
        var source = "using Deduz;\nusing Vantor;\nstatic class Use\n{\n    static void Run(MetaServiceSet s, MetaContext c)\n    {\n        "
            + lines + "\n    }\n}\n";
        var compilation = CSharpCompilation.Create("SlotUse" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        return [.. compilation.GetDiagnostics().Where(static d => d.Severity == DiagnosticSeverity.Error).Select(static d => d.Id + ": " + d.GetMessage())];
    }
}
