namespace Common.Utils;

/// <summary>Receives the HTTP response code and error text of a failed request.</summary>
public delegate void HTTPFailed(long errCode, string errMsg);
