using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Platform.Tests;

/// <summary>
/// Reads the project references of the repository and checks which projects can reach the engine stand-in: the
/// native core, the entity system, snapshots, the transport, the rules and the backend libraries must build
/// without it, and the README must name exactly the projects that still reach it.
/// </summary>
public sealed partial class ProjectGraphTests
{
    private const string Platform = "platform/";

    private static readonly Lazy<(string Root, Dictionary<string, string[]> References)> Graph = new(Read);

    public static TheoryData<string> EngineFree => ["memory/", "ecs/", "snapshot/", "netcode/", "simulation/", "common/", "backend/", "content/", "server/", "meta/"];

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

    [GeneratedRegex(@"^## What still reaches the engine\n(.*?)(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex ReachSection();

    // The first backticked folder of each list item.
    [GeneratedRegex(@"^- `([^`]+/)`", RegexOptions.Multiline)]
    private static partial Regex ListedFolder();
}
