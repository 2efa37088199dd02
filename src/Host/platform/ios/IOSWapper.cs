using Common.Template;
using Common.Utils;
using KilnEngine;

namespace Game.Plat;

/// <summary>Receives the iOS side's text messages and hands them to the scripts.</summary>
public sealed class IOSWapper : UGlobalSingleton<IOSWapper>
{
    public void InitWapper() => Log.Info("IOSWapper InitWapper");

    public void OnIOSMessage(string message) => ScriptEvents.Dispatch("FS_ON_IOS_MSG", message);
}
