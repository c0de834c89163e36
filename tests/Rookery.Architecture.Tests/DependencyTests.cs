/*
 * Holds the projects to DependencyRules in two readings: the project files as XML, for what is
 * declared, and the built assemblies by reflection, for what the code uses. Both theories run once
 * for each name in OurProjects and fetch its rule through RuleFor. A declared reference that no
 * code uses is missing from the compiled metadata, so the first reading has to catch it, while an
 * assembly that arrives through another project or package shows in the second. The other tests
 * guard the checks themselves: known references must be seen, and the projects under src must
 * match the list.
 */
using System.Xml.Linq;

namespace Rookery.Architecture.Tests;

public class DependencyTests
{
    public static TheoryData<string> Projects => new(DependencyRules.OurProjects);

    /// <summary>
    /// Single throws when a project has no rule or more than one, so a name added to OurProjects
    /// without an entry in All fails its theories.
    /// </summary>
    private static DependencyRule RuleFor(string project) => DependencyRules.All.Single(r => r.Project == project);

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_declares_only_the_references_its_place_allows(string project)
    {
        var rule = RuleFor(project);
        var file = XDocument.Load(ProjectFile(project));
        var root = file.Root!;

        // Path treats a backslash as a separator on Windows only; without the swap,
        // "..\Rookery.Engine\Rookery.Engine.csproj" would keep its folders elsewhere and match no
        // rule.
        var projects = Items(file, "ProjectReference").Select(p => Path.GetFileNameWithoutExtension(p.Replace('\\', '/')));
        Assert.All(projects, p => Assert.True(rule.MayReference.Contains(p), $"{project} references the project {p}"));

        var packages = Items(file, "PackageReference").ToList();
        if (!rule.PackagesAllowed) Assert.True(packages.Count == 0, $"{project} takes packages: {string.Join(", ", packages)}");
        Assert.All(packages, p => Assert.False(rule.ForbiddenFamilies.Any(f => DependencyRules.InFamily(p, f)), $"{project} takes the package {p}"));

        var frameworks = Items(file, "FrameworkReference").ToList();
        // The web SDK and a framework reference both bring in ASP.NET Core without a
        // PackageReference, so the package checks above would miss them.
        var web = (string?)root.Attribute("Sdk") == "Microsoft.NET.Sdk.Web" || frameworks.Contains("Microsoft.AspNetCore.App");
        Assert.False(web && !rule.WebSdkAllowed, $"{project} is built on ASP.NET Core");
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_built_assembly_uses_only_the_assemblies_its_place_allows(string project)
    {
        var rule = RuleFor(project);
        if (rule.Assembly is null) return; // the executable may use everything

        var used = rule.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();

        var ours = used.Where(n => n.StartsWith("Rookery", StringComparison.Ordinal));
        Assert.All(ours, n => Assert.True(rule.MayReference.Contains(n), $"{project} uses {n}"));
        Assert.All(used, n => Assert.False(rule.ForbiddenFamilies.Any(f => DependencyRules.InFamily(n, f)), $"{project} uses {n}"));
        // Our own assemblies are let through here because they were already held to MayReference
        // above.
        if (!rule.PackagesAllowed)
            Assert.All(used, n => Assert.True(IsBaseLibrary(n) || ours.Contains(n), $"{project} uses {n}, which is no part of the base library"));
    }

    // The rules are only as good as their reading: these references exist, so they must be seen.
    [Theory]
    [InlineData("Rookery.Game", "Rookery.Engine")]
    [InlineData("Rookery.Server", "Rookery.Protocol")]
    [InlineData("Rookery.Server", "Microsoft.AspNetCore")]
    [InlineData("Rookery.Client", "Rookery.Protocol")]
    [InlineData("Rookery.Client", "System.Net.Http")]
    public void The_readings_see_references_that_are_there(string project, string family)
    {
        var used = RuleFor(project).Assembly!.GetReferencedAssemblies().Select(a => a.Name!);
        Assert.Contains(used, n => DependencyRules.InFamily(n, family));
    }

    [Fact]
    public void Every_source_project_has_a_rule()
    {
        // GetFiles promises no order, so both sides are sorted the same way before they are
        // compared.
        var found = Directory.GetFiles(Path.Combine(RepositoryRoot(), "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension)
            .Order(StringComparer.Ordinal);
        Assert.Equal(DependencyRules.OurProjects.Order(StringComparer.Ordinal), found);
    }

    /// <summary>
    /// An item without an Include attribute, such as one with Update, yields null and is dropped by
    /// OfType.
    /// </summary>
    private static IEnumerable<string> Items(XDocument file, string kind) =>
        file.Descendants(kind).Select(e => (string?)e.Attribute("Include")).OfType<string>();

    private static bool IsBaseLibrary(string name) =>
        name is "netstandard" or "mscorlib" || DependencyRules.InFamily(name, "System") || DependencyRules.InFamily(name, "Microsoft.Win32");

    private static string ProjectFile(string project) => Path.Combine(RepositoryRoot(), "src", project, project + ".csproj");

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds the solution file, so
    /// the result does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rookery.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
