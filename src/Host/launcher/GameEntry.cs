/*
 * Turns the start of the first scene into a frame task that lays out the root canvas and then
 * hands control to GameLauncher. OnCreated only logs; OnFirstFrame starts StartSequence, which
 * does the layout and opens the package assets in one frame, and in the next sets logging and
 * calls CheckUpdate. A missing canvas part is logged and the start goes on without that
 * adjustment.
 */
using System.Collections;
using Common.Utils;
using Game.Plat;
using KilnEngine;
using KilnEngine.UI;

namespace Game;

/// <summary>
/// The component of the app's first scene: fits the root canvas to the safe area and aspect ratio, keeps the
/// screen awake, prepares the package asset reader, switches logging by the version data and starts the launcher.
/// </summary>
public class GameEntry : Behaviour
{
    protected override void OnCreated()
    {
        Log.Info("KILN UDID->{0}", DeviceUtil.GetDeviceUDID());
        Log.Info("KILN Current Country->{0}", DeviceInfo.GetCountry());
    }

    protected override void OnFirstFrame()
    {
        StartupTrace.Mark("first scene's first frame");
        StartTask(StartupTrace.Step("entry", StartSequence()));
    }

    IEnumerator StartSequence()
    {
        ResManager.Instance.RegisterSpriteAtlasHandler();
        var canvas = GameDefine.UICanvas;
        var notch = KilnHelper.FindTheChild(canvas, "NotchFit", true);
        if (notch?.Node.RectTransform is { } notchRect) FixScreenMatching(notchRect);
        else Log.Error("Failed to fit the root canvas: it has no 'NotchFit' rectangle.");
        if (canvas != null) AdjustMatchWidthOrHeight(canvas);
        Screen.SleepTimeout = Screen.NeverSleep;
        // Has to come before CheckUpdate, whose flow reads the packaged catalog and its hash
        // through PackageAssets.
        PackageAssets.Init();
        yield return null;
        // IsDebug is also true when the version data or its gate entry is missing, so logging goes
        // off only if the gate says so.
        Log.Enabled = GameDefine.VersionInfo.IsDebug;
        GameLauncher.Instance.CheckUpdate();
        yield return null;
    }

    internal static void FixScreenMatching(RectTransform canvas)
    {
        float width = Screen.Width, height = Screen.Height;
        var safe = Screen.SafeArea;
        // Only an iPhone keeps a bottom margin, and only half the inset: with safe.y 60 on a
        // height of 2000, bottom is 30 and the anchor 0.015.
        float bottom = Application.Platform == RuntimePlatform.IPhone && safe.y > 0 ? safe.y * 0.5f : 0f;
        canvas.AnchorMin = new Vector2(safe.x / width, bottom / height);
        canvas.AnchorMax = new Vector2((safe.x + safe.width) / width, (safe.y + safe.height) / height);
        var root = canvas.Root.Node;
        if (KilnHelper.FindTheChild(root, "UIBannerUp", true)?.Node.RectTransform is { } up)
        {
            up.AnchorMin = new Vector2(up.AnchorMin.x, (safe.y + safe.height) / height);
            up.Node.SetActive(true);
        }
        // Uses the same halved bottom as the canvas rectangle, so the banner's upper anchor meets
        // that rectangle's lower one.
        if (KilnHelper.FindTheChild(root, "UIBannerBotton", true)?.Node.RectTransform is { } down)
        {
            down.AnchorMax = new Vector2(down.AnchorMax.x, bottom / height);
            down.Node.SetActive(true);
        }
    }

    /// <summary>Narrow screens (below 0.57 width to height) match the width, the rest the height.</summary>
    public static float MatchFor(int width, int height) => (double)width / height < 0.57 ? 0f : 1f;

    void AdjustMatchWidthOrHeight(Node uiCanvas)
    {
        var scaler = uiCanvas.GetComponent<CanvasScaler>();
        if (scaler is null) { Log.Error("Failed to fit the root canvas: it has no canvas scaler."); return; }
        scaler.MatchWidthOrHeight = MatchFor(Screen.Width, Screen.Height);
    }
}
