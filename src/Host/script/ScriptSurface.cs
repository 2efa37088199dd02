using Common.Utils;
using Game;
using Game.Camera;
using Game.Plat;
using Game.SDK;
using KilnEngine;
using KilnEngine.Scripting;
using KilnEngine.Scripting.Values;
using KilnEngine.UI;

namespace Common.Utils;

/// <summary>
/// What scripts reach through <c>CS</c> with the registered fast path: the engine's small value types (by value)
/// and the host classes of the script surface. Any other public class still resolves by reflection on first use.
/// To add a class: one line, <c>LuaTypeRegistry.Register(typeof(MyClass));</c>, in <see cref="RegisterClasses"/>,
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

    static void RegisterClasses()
    {
        LuaTypeRegistry.Register(typeof(ResManager));
        LuaTypeRegistry.Register(typeof(HTTPManager));
        LuaTypeRegistry.Register(typeof(FileHelper));
        LuaTypeRegistry.Register(typeof(GameDefine));
        LuaTypeRegistry.Register(typeof(DeviceInfo));
        LuaTypeRegistry.Register(typeof(DeviceUtil));
        LuaTypeRegistry.Register(typeof(NotificationCenter));
        LuaTypeRegistry.Register(typeof(AIHelpSDK));
        LuaTypeRegistry.Register(typeof(KilnHelper));
        LuaTypeRegistry.Register(typeof(MaterialUtil));
        LuaTypeRegistry.Register(typeof(KilnObjectExtend));
        LuaTypeRegistry.Register(typeof(LocalizationManager));
        LuaTypeRegistry.Register(typeof(AudioManager));
        LuaTypeRegistry.Register(typeof(PageView));
        LuaTypeRegistry.Register(typeof(TabView));
        LuaTypeRegistry.Register(typeof(FrameGroup));
        LuaTypeRegistry.Register(typeof(EventTriggerListener));
        LuaTypeRegistry.Register(typeof(MapRect));
        LuaTypeRegistry.Register(typeof(UIFollow));
        LuaTypeRegistry.Register(typeof(AnimationUtil));
        LuaTypeRegistry.Register(typeof(TweenUtil));
        LuaTypeRegistry.Register(typeof(ScrollRectEx));
        LuaTypeRegistry.Register(typeof(ScrollRectDotsEx));
        LuaTypeRegistry.Register(typeof(ParticleController));
        LuaTypeRegistry.Register(typeof(RectMask3D));
        LuaTypeRegistry.Register(typeof(RectMaskItem3D));
    }

    /// <summary>Unregistered host classes that the game's scripts reach by name through <c>CS</c>.</summary>
    public static readonly IReadOnlyList<Type> ReachedByName =
    [
        typeof(LuaManager), typeof(GameLauncher), typeof(GameScheduler), typeof(SDKManager), typeof(Downloader),
        typeof(TimeHelper), typeof(ExceptionManager), typeof(TextLocalization),
        typeof(CameraFollow), typeof(CameraMove), typeof(CameraShake), typeof(Canvas3D),
    ];

    /// <summary>The surface, one line per member, for the approved listing: the registered classes, then those reached by name.</summary>
    public static string Describe()
    {
        Register();
        return LuaTypeRegistry.Describe(ReachedByName) + "\nType rules for scripts and content (beyond the engine and host assemblies):\n" + ScriptSandbox.Describe();
    }
}
