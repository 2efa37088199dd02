/*
 * Checks the repository's project files against DependencyRules, then checks the rules themselves:
 * a fixture with forbidden references must be reported, and a table of pairs pins what Allowed
 * gives when arrows are followed through other projects.
 */
namespace Architecture.Tests;

public class DependencyDirectionTests
{
    [Fact]
    public void The_repository_references_only_along_the_allowed_direction()
    {
        var graph = ProjectGraph.Load(ProjectGraph.RepositoryRoot());
        // Comparing both sorted lists also catches a project that is in the rules but gone from
        // disk, which Violations cannot see.
        Assert.Equal(DependencyRules.KnownProjects.Order(), graph.Projects.Select(p => p.Name).Order());
        Assert.Empty(DependencyRules.Violations(graph));
    }

    [Fact]
    public void A_backward_reference_is_reported()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "kiln_references_host");
        var violations = DependencyRules.Violations(ProjectGraph.Load(fixture)).ToList();
        // The order matters here: Violations yields a project's reference errors before its
        // package errors.
        Assert.Equal(
            ["src/Kiln/Kiln.csproj: 'Kiln' must not reference 'Host'", "src/Kiln/Kiln.csproj: package 'Raylib-cs' belongs in Kiln.Desktop only"],
            violations);
    }

    [Theory]
    [InlineData("App", "Kiln", true)]
    [InlineData("App", "Lodestow", true)]
    [InlineData("Host", "Kiln.Desktop", false)]
    [InlineData("Kiln.Lua", "Kiln", false)]
    [InlineData("Host", "Kiln.Text", false)]
    [InlineData("Kiln.Text", "Kiln.Desktop", false)]
    [InlineData("Kiln.Lua", "Sproto", true)]
    [InlineData("GameServer", "Kiln.Lua", false)]
    [InlineData("Lodestow", "Host", false)]
    [InlineData("DevServer", "Kiln", true)]
    [InlineData("DevServer", "App", false)]
    public void Indirect_uses_are_allowed_and_backward_ones_are_not(string from, string to, bool allowed)
    {
        Assert.Equal(allowed, DependencyRules.Allowed(from).Contains(to));
    }
}
