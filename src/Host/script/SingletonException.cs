namespace Common.Template;

/// <summary>Raised when a second instance of a plain singleton is constructed.</summary>
public class SingletonException : Exception
{
    public SingletonException(string msg) : base(msg) { }
}
