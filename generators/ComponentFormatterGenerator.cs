using System;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Vantor.Generators;

/// <summary>
/// Generates a formatter for every value type that the module table's channels carry with a generated formatter, and
/// for the value types nested in their fields.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentFormatterGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var tables = context.AdditionalTextsProvider
            .Where(static text => string.Equals(Path.GetFileName(text.Path), ModuleTable.FileName, StringComparison.OrdinalIgnoreCase))
            .Select(static (text, token) => TableSource.Read(text, token))
            .Collect();

        var plans = tables.Combine(context.CompilationProvider)
            .Select(static (pair, _) => Plan(pair.Left, pair.Right));

        context.RegisterSourceOutput(plans, static (output, plan) =>
        {
            foreach (var diagnostic in plan.Diagnostics)
            {
                output.ReportDiagnostic(diagnostic);
            }

            foreach (var spec in plan.Formatters)
            {
                output.AddSource(FormatterEmitter.HintName(spec), FormatterEmitter.Emit(spec));
            }
        });
    }

    private static GeneratorPlan Plan(ImmutableArray<TableSource> tables, Compilation compilation)
    {
        if (tables.Length == 0)
        {
            return GeneratorPlan.Empty;
        }

        if (tables.Length > 1)
        {
            var twice = Diagnostic.Create(GeneratorDiagnostics.TwoTables, null, ModuleTable.FileName);
            return new GeneratorPlan(default, new EquatableArray<Diagnostic>(ImmutableArray.Create(twice)));
        }

        var source = tables[0];
        var diagnostics = ImmutableArray.CreateBuilder<Diagnostic>();
        foreach (var error in source.Table.Errors)
        {
            diagnostics.Add(Diagnostic.Create(GeneratorDiagnostics.TableFault, source.LineLocation(error.Line), error.Line, error.Message));
        }

        if (source.Table.Errors.Length > 0)
        {
            return new GeneratorPlan(default, new EquatableArray<Diagnostic>(diagnostics.ToImmutable()));
        }

        var plan = FormatterModelBuilder.Build(compilation, source.Table);
        foreach (var error in plan.Errors)
        {
            var location = error.Location ?? (error.Row is null ? null : source.LineLocation(error.Row.Line));
            diagnostics.Add(Diagnostic.Create(error.Descriptor, location, error.Arguments.Cast<object>().ToArray()));
        }

        var failed = plan.Errors.Any(e => e.Descriptor.DefaultSeverity == DiagnosticSeverity.Error);
        return new GeneratorPlan(failed ? default : plan.Formatters, new EquatableArray<Diagnostic>(diagnostics.ToImmutable()));
    }

    private sealed record GeneratorPlan(EquatableArray<FormatterSpec> Formatters, EquatableArray<Diagnostic> Diagnostics)
    {
        public static readonly GeneratorPlan Empty = new(default, default);
    }
}

/// <summary>The module table with the file it came from, so faults point at their line.</summary>
public sealed class TableSource
{
    private readonly SourceText? _text;

    private TableSource(string path, SourceText? text, ModuleTable table)
    {
        Path = path;
        _text = text;
        Table = table;
    }

    public string Path { get; }

    public ModuleTable Table { get; }

    public static TableSource Read(AdditionalText file, System.Threading.CancellationToken token)
    {
        var text = file.GetText(token);
        return new TableSource(file.Path, text, ModuleTable.Parse(text?.ToString() ?? string.Empty));
    }

    public Location LineLocation(int line)
    {
        if (_text is null || line < 1 || line > _text.Lines.Count)
        {
            return Location.Create(Path, default, default);
        }

        var span = _text.Lines[line - 1].Span;
        return Location.Create(Path, span, _text.Lines.GetLinePositionSpan(span));
    }
}
