/*
 * Forwards login, logout, zone and role calls to static methods of the Java class named by
 * JavaBridge.SDK_HELP_CLASS, through one wrapper that is created on first use and then reused.
 */
using Game.Plat.Android;

namespace Game.SDK;

/// <summary>The Bilibili SDK, reached on its Android side.</summary>
public static class AndroidSdkUtil
{
    static JavaClass? s_sdkClass;

    public static JavaClass SdkClass => s_sdkClass ??= new JavaClass(JavaBridge.SDK_HELP_CLASS);

    public static void Bilibili_Login() => SdkClass.CallStatic("Login");

    public static void Bilibili_Logout() => SdkClass.CallStatic("Logout");

    public static void Bilibili_NotifyZone(string roleID, string roleName) => SdkClass.CallStatic("NotifyZone", roleID, roleName);

    public static void Bilibili_CreateRole(string roleID, string roleName) => SdkClass.CallStatic("CreateRole", roleID, roleName);
}
