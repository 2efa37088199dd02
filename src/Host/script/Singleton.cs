using KilnEngine;

namespace Common.Template;

/// <summary>One shared instance of <typeparamref name="T"/>, made on first read of <see cref="Instance"/>; main thread only.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    static T? _Instance;

    public static T Instance => _Instance ??= new T();

    /// <summary>Refuses a second instance: the first stays in place.</summary>
    protected Singleton()
    {
        if (_Instance is not null)
            throw new SingletonException("This" + typeof(T).FullName + "Singleton Instance is not null !!!!!");
        Init();
    }

    /// <summary>Set-up of the subclass. Runs inside the constructor, before <see cref="Instance"/> holds the object: never read it here.</summary>
    protected virtual void Init() => Log.Info("init");
}
