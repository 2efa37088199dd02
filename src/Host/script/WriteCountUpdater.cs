namespace Common.Utils;

/// <summary>Passes a change of a child table's value count up to its parent.</summary>
public delegate void WriteCountUpdater(int offset);
