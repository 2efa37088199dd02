namespace KilnEngine.Lodestow;

/// <summary>State of a content operation; the numbers are part of the script contract.</summary>
public enum OperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
