using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Platform.Tests;

/// <summary>
/// Reads the project references of the repository and holds them to the README: every reference points to a lower
/// layer of its reference table; the native core, the entity system, snapshots, the transport, the rules, the backend
/// libraries and the local backend peer build without the engine stand-in, and the README names exactly the projects
/// that still reach it.
/// </summary>
public sealed partial class ProjectGraphTests
{
    private const string Platform = "platform/";

    private static readonly Lazy<(string Root, Dictionary<string, string[]> References)> Graph = new(Read);

    public static TheoryData<string> EngineFree => ["memory/", "ecs/", "snapshot/", "netcode/", "simulation/", "common/", "backend/", "content/", "server/", "gateway/", "meta/"];

    [Fact]
    public void Every_reference_points_to_a_lower_layer_of_the_readme()
    {
        var (root, references) = Graph.Value;
        var layers = Layers(File.ReadAllText(Path.Combine(root, "README.md")));

        Assert.Equal(references.Keys.Order(StringComparer.Ordinal), layers.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(Upward(references, layers));
    }

    [Fact]
    public void A_reference_within_its_layer_or_upwards_is_reported()
    {
        const string Readme = """
            | Layer | Project | References |
            |---:|---|---|
            | 1 | `a/` | none |
            | 1 | `b/` (executable) | `a/` |
            | 2 | `c/` | `a/` |
            | - | `d/` | `c/` |

            """;
        Dictionary<string, string[]> references = new()
        {
            ["a/"] = [],
            ["b/"] = ["a/"],
            ["c/"] = ["a/", "d/"],
            ["d/"] = ["c/", "b/"],
        };

        var layers = Layers(Readme);

        Assert.Equal(new Dictionary<string, int> { ["a/"] = 1, ["b/"] = 1, ["c/"] = 2, ["d/"] = int.MaxValue }, layers);
        Assert.Equal(["b/ (layer 1) -> a/ (layer 1)", "c/ (layer 2) -> d/ (layer -)"], Upward(references, layers));
    }

    /// <summary>The references that do not point to a lower layer, as "from (layer) -> to (layer)".</summary>
    private static List<string> Upward(Dictionary<string, string[]> references, Dictionary<string, int> layers)
    {
        return [.. references.SelectMany(p => p.Value.Select(to => (From: p.Key, To: to)))
            .Where(r => !(layers.TryGetValue(r.From, out var from) && layers.TryGetValue(r.To, out var to) && to < from))
            .Select(r => $"{r.From} (layer {Name(r.From)}) -> {r.To} (layer {Name(r.To)})")
            .Order(StringComparer.Ordinal)];

        string Name(string folder) =>
            !layers.TryGetValue(folder, out var layer) ? "?" : layer == int.MaxValue ? "-" : layer.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The layer of each project of the README's reference table; "-" (the benchmarks) stands above all.</summary>
    private static Dictionary<string, int> Layers(string readme)
    {
        var table = LayerTable().Match(readme);
        Assert.True(table.Success, "README.md has no reference table");
        return LayerRow().Matches(table.Value).ToDictionary(
            m => m.Groups[2].Value,
            m => m.Groups[1].Value == "-" ? int.MaxValue : int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            StringComparer.Ordinal);
    }

    [Theory]
    [MemberData(nameof(EngineFree))]
    public void An_engine_free_project_reaches_no_platform(string folder)
    {
        var references = Graph.Value.References;
        Assert.True(references.ContainsKey(folder), folder + " has no project");

        var path = PathTo(references, folder, Platform);

        Assert.True(path is null, folder + " reaches " + Platform + " through " + string.Join(" -> ", path ?? []));
    }

    [Fact]
    public void The_readme_names_every_project_that_reaches_the_platform()
    {
        var (root, references) = Graph.Value;
        var reaching = references.Keys.Where(f => f != Platform && PathTo(references, f, Platform) is not null).Order(StringComparer.Ordinal);

        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var section = ReachSection().Match(readme);
        Assert.True(section.Success, "README.md has no section \"What still reaches the engine\"");
        var listed = ListedFolder().Matches(section.Groups[1].Value).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(reaching, listed);
    }

    [Fact]
    public void A_reference_through_a_nested_project_is_found()
    {
        Dictionary<string, string[]> references = new()
        {
            ["a/"] = ["a/B/"],
            ["a/B/"] = ["c/"],
            ["c/"] = [Platform],
            [Platform] = [],
            ["d/"] = ["a/"],
        };

        Assert.Equal(["d/", "a/", "a/B/", "c/", Platform], PathTo(references, "d/", Platform));
        Assert.Null(PathTo(references, Platform, "d/"));
    }

    /// <summary>The references from <paramref name="from"/> to <paramref name="to"/>, both included; null when none leads there.</summary>
    private static List<string>? PathTo(Dictionary<string, string[]> references, string from, string to)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        return Walk(from) ? path : null;

        bool Walk(string folder)
        {
            if (!seen.Add(folder))
            {
                return false;
            }

            path.Add(folder);
            if (folder == to || references.GetValueOrDefault(folder, []).Any(Walk))
            {
                return true;
            }

            path.RemoveAt(path.Count - 1);
            return false;
        }
    }

    // Every project outside tests/, as its folder ("platform/Desktop/"), with the folders of the projects it
    // references; analyzer references load at build time only and are left out.
    private static (string, Dictionary<string, string[]>) Read()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Vantor.slnx")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var references = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var project in Directory.EnumerateFiles(root.FullName, "*.csproj", SearchOption.AllDirectories))
        {
            var folder = FolderOf(root.FullName, Path.GetDirectoryName(project)!);
            if (folder.StartsWith("tests/", StringComparison.Ordinal) || folder.Split('/').Any(p => p is "bin" or "obj"))
            {
                continue;
            }

            references[folder] = [.. XDocument.Load(project).Descendants("ProjectReference")
                .Where(r => (string?)r.Attribute("OutputItemType") != "Analyzer")
                .Select(r => FolderOf(root.FullName, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, (string)r.Attribute("Include")!)))!))];
        }

        return (root.FullName, references);
    }

    private static string FolderOf(string root, string folder) => Path.GetRelativePath(root, folder).Replace('\\', '/') + "/";

    [GeneratedRegex(@"^\| Layer \| Project \| References \|\n(?:^\|.*\n?)+", RegexOptions.Multiline)]
    private static partial Regex LayerTable();

    // A row's layer and its project's folder.
    [GeneratedRegex(@"^\| *(\d+|-) *\| *`([^`]+/)`", RegexOptions.Multiline)]
    private static partial Regex LayerRow();

    [GeneratedRegex(@"^## What still reaches the engine\n(.*?)(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex ReachSection();

    // The first backticked folder of each list item.
    [GeneratedRegex(@"^- `([^`]+/)`", RegexOptions.Multiline)]
    private static partial Regex ListedFolder();
}
