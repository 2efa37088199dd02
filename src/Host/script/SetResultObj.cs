namespace Common.Utils;

/// <summary>Hands the table of an asynchronous parse to its result.</summary>
public delegate void SetResultObj(HostLuaTable obj);
