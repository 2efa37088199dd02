/*
 * Runs GameScheduler inside a PlatformWorld and watches its effects on the resource queue, UI
 * root, SDK calls and language. Reading GameScheduler.Instance for the first time creates the
 * scheduler, so each test sets up its channel, and where needed its UI root, before that read.
 * Frames are then stepped by hand, and pause, quit and reset are triggered directly. The results
 * are read from shared objects such as ResManager.Instance and SdkRecorder.
 */
using Common.Utils;
using Game;
using Game.Plat;
using Game.SDK.Backends;
using Host.Tests.Platform;
using KilnEngine;
using KilnEngine.UI;

namespace Host.Tests.Launcher;

public class GameSchedulerTests
{
    [Fact]
    public void Creation_starts_the_device_layer_and_the_SDKs()
    {
        using var world = new PlatformWorld("Default");
        // Built before the first read of Instance, so that the device layer holds this very node
        // once the scheduler has started.
        var root = UiRootScene.Build();
        var scheduler = GameScheduler.Instance;
        Assert.True(scheduler.Initialize);
        Assert.Same(root, DeviceUtil.UIRoot);
        Assert.Single(SdkRecorder.CallsOf("Facebook", "init"));
        Assert.True(AdjustBackend.Started);
        Assert.Same(scheduler, GameScheduler.Instance);
        Assert.Equal(GameScheduler.GLOBAL_OBJECT_NAME, scheduler.Node.Name);
    }

    [Fact]
    public void A_load_queued_before_the_scheduler_starts_in_its_first_frame()
    {
        using var world = new PlatformWorld();
        ResManager.Instance.LuaAPI_ALoadSync("Assets/Res/Nothing.template", "owner", null);
        world.Frame();
        // A frame without a scheduler leaves the load waiting, which shows that the scheduler is
        // what drains the queue.
        Assert.Single(ResManager.Instance.WaitPool);

        // The value is discarded because reading the property is enough to create the scheduler.
        _ = GameScheduler.Instance;
        world.Frame();
        Assert.Empty(ResManager.Instance.WaitPool);
    }

    [Fact]
    public void Each_frame_lifts_the_ui_root_above_the_keyboard()
    {
        using var world = new PlatformWorld();
        var root = UiRootScene.Build();
        _ = GameScheduler.Instance;
        // The keyboard area is 640 high, and the root's lower offset must follow it to 640 and
        // return to 0 when the area is empty.
        SoftKeyboard.Area = new Rect(0, 0, 1080, 640);
        world.Frame();
        Assert.Equal(640f, root.OffsetMin.y);
        SoftKeyboard.Area = Rect.zero;
        world.Frame();
        Assert.Equal(0f, root.OffsetMin.y);
    }

    [Fact]
    public void Two_resets_leave_an_empty_queue_and_the_same_language()
    {
        using var world = new PlatformWorld("middleeast");
        ResManager.Instance.LuaAPI_ALoadSync("Assets/Res/A.template", "owner", null);
        ResManager.Instance.LuaAPI_ALoadSync("Assets/Res/B.template", "owner", null);
        var scheduler = GameScheduler.Instance;
        scheduler.Reset();
        Assert.Equal("Iran", LocalizationManager.CurrentLanguage);
        // The second reset meets an already empty queue and an already chosen language, and must
        // leave both as they are.
        scheduler.Reset();
        Assert.Empty(ResManager.Instance.WaitPool);
        Assert.Equal("Iran", LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void Pause_and_resume_reach_the_SDK_hub()
    {
        using var world = new PlatformWorld("Default");
        _ = GameScheduler.Instance;
        world.Frame();
        // Start-up and the first frame may already have recorded activateApp calls, so the test
        // compares counts: one pause and resume adds exactly one.
        int before = SdkRecorder.CallsOf("Facebook", "activateApp").Length;
        Engine.Loop.SetPaused(true);
        Engine.Loop.SetPaused(false);
        Assert.Equal(before + 1, SdkRecorder.CallsOf("Facebook", "activateApp").Length);
    }

    [Fact]
    public void Quitting_resets_loads_and_language()
    {
        using var world = new PlatformWorld("middleeast");
        GameScheduler.Instance.Reset();
        Assert.Equal("Iran", LocalizationManager.CurrentLanguage);
        GameDefine.VersionInfo.Reset(); // the next reset must show that quitting switches language again
        GameDefine.VersionInfo.SrcStr = "version = { [\"channel\"] = \"Default\" }";
        ResManager.Instance.LuaAPI_ALoadSync("Assets/Res/A.template", "owner", null);
        // Only quitting happens between the new version data and the checks, so the empty queue
        // and the change from Iran to English must both come from it.
        Application.Quit();
        Assert.Empty(ResManager.Instance.WaitPool);
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
    }
}
