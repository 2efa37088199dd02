using Common.Template;
using Common.Utils;
using Game.Plat.Android;
using KilnEngine;

namespace Game.Plat;

/// <summary>Receives the Android side's text messages and hands them to the scripts.</summary>
public sealed class AndroidWapper : UGlobalSingleton<AndroidWapper>
{
    /// <summary>Gives the current activity the listener through which it reports picked pictures.</summary>
    public void InitWapper()
    {
        var activity = new JavaClass(JavaBridge.PLAYER_CLASS).GetStatic<JavaObject>("currentActivity");
        activity.Call("setListener", new ActivityListener());
        Log.Info("AndroidWapper InitWapper");
    }

    public void OnAndroidMessage(string message) => ScriptEvents.Dispatch("FS_ON_ANDROID_MSG", message);
}
