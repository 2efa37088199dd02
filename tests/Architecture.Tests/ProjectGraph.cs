/*
 * Builds a picture of the project references by reading the .csproj files as XML, without running
 * MSBuild, so conditions and imported files are not evaluated. Load scans a given root, which can
 * be the real repository found by RepositoryRoot or a small fixture folder, and returns the
 * finished graph through the private constructor.
 */
using System.Xml.Linq;

namespace Architecture.Tests;

/// <summary>The projects under src/ and tools/ of a repository, with their project and package references.</summary>
public sealed class ProjectGraph
{
    public sealed record Project(string Name, string Path, IReadOnlyList<string> References, IReadOnlyList<string> Packages);

    public IReadOnlyList<Project> Projects { get; }

    ProjectGraph(IReadOnlyList<Project> projects) => Projects = projects;

    public static ProjectGraph Load(string root)
    {
        var projects = new List<Project>();
        foreach (var folder in new[] { "src", "tools" })
        {
            var dir = System.IO.Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            // Ordinal sorting gives the projects, and the violations reported from them, the same
            // order on each machine.
            foreach (var file in Directory.GetFiles(dir, "*.csproj", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
                // Only the part below the root is tested, so a root that itself lies under a bin
                // folder, as a fixture beside the test binaries may, still loads.
                if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
                var doc = XDocument.Load(file);
                // Backslashes are replaced first because they do not separate folders on Unix:
                // "..\Kiln\Kiln.csproj" becomes "Kiln", the name the rules use.
                var references = doc.Descendants("ProjectReference")
                    .Select(r => System.IO.Path.GetFileNameWithoutExtension(((string?)r.Attribute("Include") ?? "").Replace('\\', '/')))
                    .ToList();
                var packages = doc.Descendants("PackageReference").Select(p => (string?)p.Attribute("Include") ?? "").ToList();
                projects.Add(new Project(System.IO.Path.GetFileNameWithoutExtension(file), relative, references, packages));
            }
        }
        return new ProjectGraph(projects);
    }

    /// <summary>The repository this test runs from: the first folder upward that holds "Selvaro.slnx".</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Selvaro.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"Failed to find the repository above '{AppContext.BaseDirectory}': no Selvaro.slnx.");
    }
}
