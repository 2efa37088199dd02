/*
 * Gives platform tests a known starting state for the engine's static services and puts part of it
 * back afterwards. The constructor resets the engine first, then sets platform, screen, version
 * text and deployment settings, clears the SDK backends, and subscribes its recorders last. Tests
 * then act on the static classes and read Events, OpenedUrls and Logs, calling Frame when posted
 * work has to be delivered. Dispose must run, since the state is shared by the whole process and a
 * live subscription would go on recording.
 */
using Common.Utils;
using Game;
using Game.Plat;
using Game.Plat.Android;
using Game.Plat.IOS;
using Game.SDK;
using Game.SDK.Backends;
using Host.Tests.Net;
using KilnEngine;

namespace Host.Tests.Platform;

/// <summary>
/// A fresh engine world with the device layer and the SDKs reset, the version data of one channel, a temp data
/// folder, and every script event, opened address and log line captured. Nothing reaches the real desktop.
/// </summary>
public sealed class PlatformWorld : IDisposable
{
    readonly TempFolder m_folder = new();
    /// <summary>
    /// The two handlers are kept in fields so that Dispose unsubscribes the same delegate instances
    /// that were subscribed.
    /// </summary>
    readonly Action<object?[]> m_onEvent;
    readonly Action<LogEntry> m_onLog;
    /// <summary>
    /// The initializer runs before the constructor body, so it holds the settings from before they
    /// are replaced.
    /// </summary>
    readonly DeploymentSettings m_previousSettings = DeploymentSettings.Current;

    public PlatformWorld(string channel = "Default", RuntimePlatform platform = RuntimePlatform.Desktop, string gateway = "dev")
    {
        // Comes before the assignments below, so that the reset cannot undo them.
        Engine.Reset();
        MainThread.Pump(); // drop answers a previous test left behind
        Application.Platform = platform;
        Application.PersistentDataPath = m_folder.Path;
        Application.PackageAssetPath = Path.Combine(m_folder.Path, "package");
        Application.Identifier = "com.selvaro.game";
        Screen.Backend = new HeadlessScreen { Width = 1080, Height = 1920 };
        Display.Reset();
        Clipboard.Backend = new MemoryClipboard();
        SoftKeyboard.Area = Rect.zero;
        // Reset first, then the fixed id, so that tests can compare against a known value and
        // reset again when they want the machine's own.
        SystemInfo.Reset();
        SystemInfo.DeviceUniqueIdentifier = "0123456789abcdef0123456789abcdef";
        GameDefine.VersionInfo.Reset();
        GameDefine.VersionInfo.SrcStr = VersionText(channel, gateway);
        // The file name points into the fresh temp folder, where no such file has been written, so
        // the values come from the dictionary. Its keys use the environment variable form, with a
        // double underscore between section and key.
        DeploymentSettings.Current = DeploymentSettings.Load(Path.Combine(m_folder.Path, "none.json"), new Dictionary<string, string?>
        {
            ["SELVARO_Adjust__AppToken"] = "apptoken1234",
            ["SELVARO_Adjust__FirstEventToken"] = "fevtkn",
            ["SELVARO_Reyun__AppKey"] = "fedcba9876543210fedcba9876543210",
            ["SELVARO_AIHelp__AppKey"] = "test_app_0123456789abcdef0123456789abcdef",
            ["SELVARO_AIHelp__AppId"] = "test_platform_6d1f3c2a-4b5e-4f60-9a7b-8c9d0e1f2a3b",
            ["SELVARO_AIHelp__Domain"] = "support.invalid",
            ["SELVARO_Facebook__AppId"] = "1234567890",
            ["SELVARO_Adjust__ContentReadyEventToken"] = "evt123",
        });
        DeviceUtil.Reset();
        JavaBridge.Reset();
        IOSNativeSide.Reset();
        LocalNotifications.Reset();
        SdkRecorder.Reset();
        AdjustBackend.Reset();
        FacebookBackend.Reset();
        AIHelpBackend.Reset();
        ReyunBackend.Reset();
        ThinkingDataBackend.Reset();
        AdjustHelp.isInitialized = AdjustHelp.m_isAttChanged = false;
        AdjustHelp.m_curEvent = null;
        AIHelpSDK.m_isActive = false;
        AIHelpSDK.m_unreadMessageArrived = 0;
        AIHelpSDK.m_initializedCallback = null;
        // Addresses land in a list and no browser is started. A test may replace this delegate
        // after construction.
        UrlOpener.Launch = OpenedUrls.Add;
        m_onEvent = args => Events.Add(args);
        // Log lines can be raised from background threads, so additions to the list are made under
        // a lock.
        m_onLog = e => { lock (Logs) Logs.Add(e.Message); };
        // Subscribing at the end keeps events and log lines raised by the resets above out of the
        // recordings.
        ScriptEvents.Sent += m_onEvent;
        Log.Message += m_onLog;
    }

    public string DataFolder => m_folder.Path;

    public List<object?[]> Events { get; } = [];

    public List<string> OpenedUrls { get; } = [];

    public List<string> Logs { get; } = [];

    /// <summary>Runs one frame: what the native side or an SDK posted is delivered at its start.</summary>
    public void Frame() => Engine.Loop.Step(1f / 60f);

    /// <summary>
    /// The first argument of a script event is its name; one that is not a string shows up as an
    /// empty name.
    /// </summary>
    public string[] EventNames => Events.Select(e => e[0] as string ?? "").ToArray();

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces of the Lua
    /// tables stay literal. The gateway is written twice because the selected name must also be a
    /// key of gatelist.
    /// </summary>
    static string VersionText(string channel, string gateway) => $$"""
        version = {
            ["channel"] = "{{channel}}",
            ["app_ver"] = "1.0.0",
            ["res_ver"] = "1040",
            ["gateway"] = "{{gateway}}",
            ["gatelist"] = {
                ["{{gateway}}"] = { ["isDebug"] = true, ["locale"] = "cn_dev", ["device"] = "iphone", ["platform"] = "uqa" },
            },
        }
        """;

    public void Dispose()
    {
        MainThread.Pump(); // SDK answers still on their way must not land in the next test
        ScriptEvents.Sent -= m_onEvent;
        Log.Message -= m_onLog;
        // Once the world is gone, opening an address throws, so a test that forgot to build a
        // world cannot start a real browser.
        UrlOpener.Launch = _ => throw new InvalidOperationException("no desktop in tests");
        Application.Platform = RuntimePlatform.Desktop;
        // Settings go back to what they were before this world, while the device layer and version
        // data are reset.
        DeploymentSettings.Current = m_previousSettings;
        DeviceUtil.Reset();
        GameDefine.VersionInfo.Reset();
        m_folder.Dispose();
    }
}
