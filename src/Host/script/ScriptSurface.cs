using Common.Utils;
using Game;
using Game.Camera;
using Game.Plat;
using Game.SDK;
using KilnEngine;
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;
using KilnEngine.Lodestow;
using KilnEngine.UI;

namespace Common.Utils;

/// <summary>
/// What scripts reach through <c>CS</c> with the registered fast path: the engine's small value types (by value)
/// and the host classes of the script surface. Any other public class still resolves by reflection on first use.
/// To add a class: one line, <c>typeof(MyClass),</c>, in <see cref="s_classes"/>,
/// then accept the changed listing (see the script surface test).
/// </summary>
public static class ScriptSurface
{
    static bool s_registered;

    /// <summary>Registers everything once per process; the script environment calls it before its first state.</summary>
    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        ScriptSandbox.Apply();
        RegisterValueTypes();
        RegisterClasses();
    }

    static void RegisterValueTypes()
    {
        LuaValueTypes.Register<Vector2>();
        LuaValueTypes.Register<Vector2Int>();
        LuaValueTypes.Register<Vector3>();
        LuaValueTypes.Register<Vector3Int>();
        LuaValueTypes.Register<Vector4>();
        LuaValueTypes.Register<Quaternion>();
        LuaValueTypes.Register<Color>();
        LuaValueTypes.Register<Color32>();
        LuaValueTypes.Register<Rect>();
        LuaValueTypes.Register<Bounds>();
        LuaValueTypes.Register<Ray>();
        LuaValueTypes.Register<Ray2D>();
    }

    /// <summary>The host classes of the surface, registered in this order.</summary>
    static readonly Type[] s_classes =
    [
        typeof(ResManager),
        typeof(HTTPManager),
        typeof(FileHelper),
        typeof(GameDefine),
        typeof(DeviceInfo),
        typeof(DeviceUtil),
        typeof(NotificationCenter),
        typeof(AIHelpSDK),
        typeof(KilnHelper),
        typeof(MaterialUtil),
        typeof(KilnObjectExtend),
        typeof(LocalizationManager),
        typeof(AudioManager),
        typeof(PageView),
        typeof(TabView),
        typeof(FrameGroup),
        typeof(EventTriggerListener),
        typeof(MapRect),
        typeof(UIFollow),
        typeof(AnimationUtil),
        typeof(TweenUtil),
        typeof(ScrollRectEx),
        typeof(ScrollRectDotsEx),
        typeof(ParticleController),
        typeof(RectMask3D),
        typeof(RectMaskItem3D),
    ];

    /// <summary>The value types <see cref="RegisterValueTypes"/> registers, for <see cref="Prepare"/>.</summary>
    static readonly Type[] s_valueTypes =
    [
        typeof(Vector2), typeof(Vector2Int), typeof(Vector3), typeof(Vector3Int), typeof(Vector4), typeof(Quaternion),
        typeof(Color), typeof(Color32), typeof(Rect), typeof(Bounds), typeof(Ray), typeof(Ray2D),
    ];

    static void RegisterClasses()
    {
        foreach (var type in s_classes) LuaTypeRegistry.Register(type);
    }

    /// <summary>Unregistered host classes that the game's scripts reach by name through <c>CS</c>.</summary>
    public static readonly IReadOnlyList<Type> ReachedByName =
    [
        typeof(LuaManager), typeof(GameLauncher), typeof(GameScheduler), typeof(SDKManager), typeof(Downloader),
        typeof(TimeHelper), typeof(ExceptionManager), typeof(TextLocalization),
        typeof(CameraFollow), typeof(CameraMove), typeof(CameraShake), typeof(Canvas3D),
    ];

    /// <summary>
    /// Engine types that scripts meet as soon as they start: the log, the scene objects and content handles the host's
    /// calls hand them, the common controls of a first screen. Only read ahead (<see cref="Prepare"/>), not registered.
    /// </summary>
    static readonly Type[] s_metFirst =
    [
        typeof(Log), typeof(Application), typeof(Screen), typeof(KilnObject), typeof(Node), typeof(Transform),
        typeof(RectTransform), typeof(ContentHandle), typeof(TextAsset), typeof(Tweens), typeof(AudioSource),
        typeof(KilnEngine.UI.Button), typeof(KilnEngine.UI.Image), typeof(KilnEngine.UI.Text), typeof(InputField), typeof(TextAnchor),
    ];

    /// <summary>
    /// The reflection behind the surface (its types' members, the look-up of types by name), done ahead on the
    /// calling thread: a start-up worker calls it while the launcher runs, so that the script environment's first
    /// start finds it done. Registers nothing; see <see cref="LuaTypeRegistry.Prepare"/>.
    /// </summary>
    public static void Prepare() => LuaTypeRegistry.Prepare(PreparedTypes, ScriptSandbox.Shown);

    internal static IEnumerable<Type> PreparedTypes => [.. s_valueTypes, .. s_classes, .. ReachedByName, .. s_metFirst];

    /// <summary>The surface, one line per member, for the approved listing: the registered classes, then those reached by name.</summary>
    public static string Describe()
    {
        Register();
        return LuaTypeRegistry.Describe(ReachedByName) + "\nType rules for scripts and content (beyond the engine and host assemblies):\n" + ScriptSandbox.Describe();
    }
}
