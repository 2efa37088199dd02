namespace Architecture.Tests;

/// <summary>
/// The allowed direction of references: each project may use what its arrows point at and, through them, what
/// those use. Anything else, an unknown project, or the drawing library outside the desktop backend is a violation.
/// </summary>
public static class DependencyRules
{
    static readonly Dictionary<string, string[]> s_arrows = new()
    {
        ["Kiln"] = [],
        ["Kiln.Desktop"] = ["Kiln"],
        ["Kiln.Text"] = ["Kiln"],
        ["Lodestow"] = ["Kiln"],
        ["Sproto"] = [],
        ["Kiln.Lua"] = ["Sproto"],
        ["Host"] = ["Kiln", "Lodestow", "Kiln.Lua"],
        ["App"] = ["Host", "Kiln.Desktop", "Kiln.Text"],
        ["ContentBuilder"] = ["Lodestow", "Host"],
        ["DevServer"] = ["Lodestow", "Host"],
        ["GameServer"] = ["Sproto"],
    };

    static readonly Dictionary<string, string[]> s_packageOwners = new()
    {
        ["Raylib-cs"] = ["Kiln.Desktop"],
        ["HarfBuzzSharp"] = ["Kiln.Text"],
    };

    public static IReadOnlyCollection<string> KnownProjects => s_arrows.Keys;

    /// <summary>Everything <paramref name="project"/> may reference, directly or through its arrows.</summary>
    public static HashSet<string> Allowed(string project)
    {
        var allowed = new HashSet<string>();
        var todo = new Stack<string>(s_arrows.GetValueOrDefault(project, []));
        while (todo.TryPop(out var next))
            if (allowed.Add(next))
                foreach (var further in s_arrows.GetValueOrDefault(next, [])) todo.Push(further);
        return allowed;
    }

    public static IEnumerable<string> Violations(ProjectGraph graph)
    {
        foreach (var project in graph.Projects)
        {
            if (!s_arrows.ContainsKey(project.Name))
            {
                yield return $"{project.Path}: project '{project.Name}' has no place in the dependency rules";
                continue;
            }
            var allowed = Allowed(project.Name);
            foreach (var reference in project.References.Where(r => !allowed.Contains(r)))
                yield return $"{project.Path}: '{project.Name}' must not reference '{reference}'";
            foreach (var package in project.Packages)
                if (s_packageOwners.TryGetValue(package, out var owners) && !owners.Contains(project.Name))
                    yield return $"{project.Path}: package '{package}' belongs in {string.Join(", ", owners)} only";
        }
    }
}
