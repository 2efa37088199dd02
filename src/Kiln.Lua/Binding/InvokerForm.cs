namespace KilnEngine.Scripting.Binding;

/// <summary>How <see cref="TieredInvoker"/> makes invokers.</summary>
enum InvokerForm
{
    /// <summary>Interpreted first, compiled on a worker.</summary>
    Tiered,
    /// <summary>Compiled on the calling thread, before the first call.</summary>
    Compiled,
    /// <summary>Interpreted only.</summary>
    Interpreted,
}
