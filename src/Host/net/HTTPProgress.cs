namespace Common.Utils;

/// <summary>Progress of a transfer: the fraction 0..1 the request reports, bytes done and the expected total.</summary>
public delegate void HTTPProgress(float progress, ulong compBytes, ulong totalBytes);
