using KilnEngine;

namespace Common.Template;

/// <summary>
/// One shared component of <typeparamref name="T"/>, added on first read of <see cref="Instance"/> to the scene object
/// "UGlobalGameObject", which every global singleton shares and which survives scene changes.
/// </summary>
public abstract class UGlobalSingleton<T> : Behaviour where T : UGlobalSingleton<T>
{
    public const string GLOBAL_OBJECT_NAME = "UGlobalGameObject";

    static T? _Instance;
    static Node? _GlobalGameObject;
    static Transform? _GlobalTransform;

    protected UGlobalSingleton() { }

    /// <summary>The component; made again when the last one was destroyed or the app quit.</summary>
    public static T Instance
    {
        get
        {
            if (_Instance == null) _Instance = (T)GlobalGameObject.AddComponent(typeof(T));
            return _Instance;
        }
    }

    /// <summary>Whether the component exists now, without making it (as reading <see cref="Instance"/> would).</summary>
    public static bool Exists => _Instance != null;

    /// <summary>The shared scene object, looked up on every read so that all global singletons use the same one.</summary>
    public static Node GlobalGameObject
    {
        get
        {
            _GlobalGameObject = Node.Find(GLOBAL_OBJECT_NAME);
            if (_GlobalGameObject == null)
            {
                _GlobalGameObject = new Node(GLOBAL_OBJECT_NAME);
                _GlobalTransform = _GlobalGameObject.Transform;
                KeepAcrossScenes(_GlobalGameObject);
            }
            return _GlobalGameObject;
        }
    }

    public static Transform GlobalTransform
    {
        get
        {
            if (_GlobalTransform == null) _GlobalTransform = GlobalGameObject.Transform;
            return _GlobalTransform;
        }
    }

    /// <summary>Runs while the component is being added, before <see cref="Instance"/> holds it: never read it here.</summary>
    protected virtual void Init() { }

    protected sealed override void OnCreated() => Init();

    /// <summary>Forgets the instance; subclasses that override this must call the base.</summary>
    protected override void OnQuitting() => _Instance = null;
}
