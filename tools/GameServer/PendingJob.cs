namespace Selvaro.GameServer;

/// <summary>A training (kind, count) or a march (city, troops) that ends at <see cref="Ends"/> (ms since the epoch).</summary>
readonly record struct PendingJob(bool IsMarch, long Id, long Empire, long A, long B, long Start, long Ends);
