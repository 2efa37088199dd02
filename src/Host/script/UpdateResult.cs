namespace Common.Utils;

/// <summary>Receives the current count of a parse or write; answers true once the receiver is done.</summary>
public delegate bool UpdateResult(float value);
