/*
 * Routes the activity's callbacks by method name; AndroidWapper.InitWapper registers an instance,
 * and the picture callback passes its bytes on to DeviceUtil.
 */
using KilnEngine;

namespace Game.Plat.Android;

/// <summary>The listener the Android activity reports to: a picked picture goes on to the scripts.</summary>
public sealed class ActivityListener() : JavaProxy(JavaBridge.LISTENER_INTERFACE)
{
    public override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "onActivityResult":
                Log.Info("onActivityResult");
                return null;
            case "onSelectHeadImg":
                // A missing, null or non-JavaObject argument becomes null, and OnSelectHeadImg is
                // still called with it.
                var data = args.Length > 0 ? args[0] as JavaObject : null;
                DeviceUtil.OnSelectHeadImg(data?.Call<byte[]>("getBytes"));
                return null;
            default:
                throw new JavaException($"Failed to call '{JavaInterface}.{methodName}': java.lang.NoSuchMethodError.");
        }
    }
}
