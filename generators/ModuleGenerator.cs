using System;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Vantor.Generators;

/// <summary>
/// Generates the snapshot module layers of the module table: traits with their descriptors and walk, the module
/// formatter and the module comparer. Nothing is generated while a value type is missing (the formatter generator
/// reports it), so a partial module never reaches the wire with a hash that peers could agree on by accident.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ModuleGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var tables = context.AdditionalTextsProvider
            .Where(static text => string.Equals(Path.GetFileName(text.Path), ModuleTable.FileName, StringComparison.OrdinalIgnoreCase))
            .Select(static (text, token) => TableSource.Read(text, token).Table)
            .Collect();

        var sources = tables.Combine(context.CompilationProvider)
            .Select(static (pair, _) => Plan(pair.Left, pair.Right));

        context.RegisterSourceOutput(sources, static (output, plan) =>
        {
            foreach (var source in plan)
            {
                output.AddSource(source.HintName, source.Text);
            }
        });
    }

    private static EquatableArray<ModuleSource> Plan(ImmutableArray<ModuleTable> tables, Compilation compilation)
    {
        // Faults of the table are reported by the formatter generator; nothing is generated from a faulty table.
        if (tables.Length != 1 || tables[0].Errors.Length > 0 || compilation.GetTypeByMetadataName("Lattix.Network.SnapshotTraits") is null)
        {
            return default;
        }

        var rows = tables[0].Rows;
        if (rows.Any(r => compilation.GetTypeByMetadataName(r.ValueType) is null))
        {
            return default;
        }

        var result = ImmutableArray.CreateBuilder<ModuleSource>();
        for (var layer = 1; layer < ModuleEmitter.Layers.Length; layer++)
        {
            var name = ModuleEmitter.Layers[layer];
            result.Add(new ModuleSource(name.Namespace + "." + name.Prefix + "SnapshotTraits.g.cs", ModuleEmitter.Emit(rows, layer)));
        }

        return new EquatableArray<ModuleSource>(result.ToImmutable());
    }
}

/// <summary>One generated file.</summary>
public sealed record ModuleSource(string HintName, string Text);
