namespace Common.Utils;

/// <summary>Receives the object a request fetched (texture, content bundle or audio clip).</summary>
public delegate void HTTPSucceed<T>(T obj);
