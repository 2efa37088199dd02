using Common.Template;
using Common.Utils;
using Game.Plat;
using Game.SDK;
using KilnEngine.UI;

namespace Game;

/// <summary>
/// The host's frame pump once the content system is up: it starts the device layer and the SDKs, keeps the UI
/// above the soft keyboard, lets the resource manager start its queued loads each frame, relays pause and resets
/// loads and language when asked and when the app ends.
/// </summary>
public sealed class GameScheduler : UGlobalSingleton<GameScheduler>
{
    /// <summary>False until the creation work ran; the frame work waits for it.</summary>
    public bool Initialize;

    protected override void Init()
    {
        DeviceUtil.Init();
        SDKManager.Instance.InitAll();
        Initialize = true;
    }

    public void Reset()
    {
        ResManager.Instance.Reset();
        LocalizationManager.Instance.SwitchLanguage(GameDefine.FullLanguage, null);
    }

    protected override void OnFrame()
    {
        if (!Initialize) return;
        DeviceUtil.UpdateSoftKeyboard();
        ResManager.Instance.OnUpdate();
    }

    protected override void OnPaused(bool paused) => SDKManager.Instance.OnApplicationPause(paused);

    protected override void OnQuitting()
    {
        Reset();
        base.OnQuitting();
    }

    protected override void OnDestroyed() => Reset();
}
