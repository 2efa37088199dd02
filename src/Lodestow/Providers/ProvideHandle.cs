namespace KilnEngine.Lodestow;

/// <summary>What a provider gets for one piece of work: the location, the wanted type, the dependency results and the way to finish.</summary>
public sealed class ProvideHandle
{
    readonly ContentOperation m_op;
    readonly IReadOnlyList<ContentOperation> m_deps;

    internal ProvideHandle(ContentOperation op, IResourceLocation location, Type type, IReadOnlyList<ContentOperation> deps)
    {
        m_op = op;
        Location = location;
        Type = type;
        m_deps = deps;
    }

    public IResourceLocation Location { get; }

    public Type Type { get; }

    /// <summary>False once every handle to the work was released; a late provider then just stops.</summary>
    public bool IsAlive => m_op.IsAlive && !m_op.IsDone;

    /// <summary>The results of the location's dependencies, in order (null for one that has none).</summary>
    public void GetDependencies(IList<object?> results)
    {
        results.Clear();
        foreach (var d in m_deps) results.Add(d.Result);
    }

    public void SetProgressCallback(Func<float> progress) => m_op.SetProgress(progress);

    /// <summary>Ends the work: succeeded when <paramref name="success"/>, else failed with <paramref name="error"/>.</summary>
    public void Complete(object? result, bool success, Exception? error)
    {
        if (success) m_op.Succeed(result);
        else m_op.Fail(error?.Message ?? $"Failed to load '{m_op.Description}': the provider gave no result.", error);
    }

    /// <summary>The path or URL to open for <paramref name="location"/> (after the internal-id transform).</summary>
    public string TransformInternalId(IResourceLocation location) => ContentSystem.TransformInternalId(location);
}
