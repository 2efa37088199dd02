/*
 * Checks the desktop side of the device layer: machine facts, clipboard, opening addresses, low
 * memory reports, and the lift of the UI root above the soft keyboard. Tests that touch global
 * engine state first build a PlatformWorld, which resets the statics and captures events, logs and
 * opened addresses until it is disposed. The keyboard tests then set the screen, the display or
 * SoftKeyboard.Area and read the result through DeviceUtil. Those needing a UI root must call
 * UiRootScene.Build before DeviceUtil.Init, because Init looks the root up at that moment.
 */
using Game.Plat;
using KilnEngine;

namespace Host.Tests.Platform;

public class DesktopDeviceTests
{
    [Fact]
    public void Desktop_facilities_answer_from_the_machine()
    {
        using var world = new PlatformWorld();
        Assert.IsType<DeviceBase>(DeviceUtil.Device);

        DeviceUtil.CopyToClipboard("invite code 7F3K");
        Assert.Equal("invite code 7F3K", DeviceUtil.PasteFromClipboard());
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, DeviceUtil.GetDeviceUDID());
        // On the desktop the advertising id is the same value as the device id, which the world
        // has fixed.
        Assert.Equal(DeviceUtil.GetDeviceUDID(), DeviceInfo.GetDeviceIDFA());
        // The number comes from res_ver in the version text that PlatformWorld assigns, and the
        // bundle identifier below is also the world's.
        Assert.Equal("1040", DeviceInfo.GetResVersion());
        Assert.Equal("com.selvaro.game", DeviceInfo.GetAppBundleIdentifier());
        Assert.Equal("", DeviceUtil.GetPushToken());
        // The desktop answers without a native side: an empty push token, no mail, and true for
        // the WeChat check.
        Assert.False(DeviceUtil.sendMail("a@b.c", "s", "c"));
        Assert.True(DeviceUtil.WechatExist());

        SystemInfo.Reset();
        Assert.True(DeviceUtil.GetDeviceMemorySize() > 0);
    }

    [Fact]
    public void Device_id_is_a_stable_hash_that_never_shows_the_machine_id()
    {
        using var world = new PlatformWorld();
        // The world assigns a fixed id, so it is reset here to make the getter work one out from
        // the machine.
        SystemInfo.Reset();
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        // A second reset makes the comparison cover two separate derivations of the id.
        SystemInfo.Reset();
        Assert.Equal(id, SystemInfo.DeviceUniqueIdentifier);
        // The file exists on some Linux systems only. Trim matters: with the trailing newline left
        // on, the text could never occur in a 32-digit id and the check would prove nothing.
        if (File.Exists("/etc/machine-id"))
            Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
    }

    [Theory]
    [InlineData("de-DE", "DE")]
    [InlineData("fa-IR", "IR")]
    [InlineData("", "")]    // the C locale names no region
    public void Country_is_the_region_of_the_os_culture(string culture, string expected)
    {
        // CurrentCulture outlives this row, so finally puts it back even when the assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            Assert.Equal(expected, DeviceInfo.GetCountry());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Every_registered_low_memory_handler_hears_each_report()
    {
        using var world = new PlatformWorld();
        int calls = 0;
        // Registration adds to the earlier handlers and does not replace them, so one report
        // raises the count to 2.
        DeviceUtil.RegisterLowMemHandler(() => calls++);
        DeviceUtil.RegisterLowMemHandler(() => calls++);
        Application.NotifyLowMemory();
        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(0, 1920, 1920, 0)]        // no keyboard
    [InlineData(600, 1920, 1920, 600)]
    [InlineData(600, 2000, 1920, 625)]    // display taller than the screen: scaled to display pixels
    [InlineData(600, 2000, 0, 0)]         // no screen yet
    public void Keyboard_height_is_in_display_pixels(float area, int display, int screen, int expected)
    {
        using var world = new PlatformWorld();
        Screen.Backend = new HeadlessScreen { Width = 1080, Height = screen };
        Display.SystemHeight = display;
        SoftKeyboard.Area = new Rect(0, 0, 1080, area);
        // The third row works out as 600 * 2000 / 1920 = 625. In the fourth the screen height is
        // 0, which cannot be divided by, and the answer is 0.
        Assert.Equal(expected, DeviceUtil.Device.GetSoftKeyboardHeight());
    }

    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://127.0.0.1:9984/store/googleplay?id=com.selvaro.game", true)]
    [InlineData("mailto:support@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("myket://comment?id=x", false)]
    [InlineData("--help", false)]
    [InlineData("www.example.org", false)]
    [InlineData("", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    public void Only_web_and_mail_addresses_reach_the_desktop_as_one_argument(string url, bool opened)
    {
        using var world = new PlatformWorld();
        DeviceUtil.OpenURL(url);
        // An accepted address must arrive as one unchanged entry. A refused one must leave the
        // list empty, including the row whose allowed scheme is followed by a line break.
        Assert.Equal(opened ? [url] : [], world.OpenedUrls);
    }

    [Fact]
    public void A_failing_browser_start_is_logged_not_thrown()
    {
        using var world = new PlatformWorld();
        // This must come after the world is built, since its constructor points Launch at the
        // recording list.
        UrlOpener.Launch = _ => throw new System.ComponentModel.Win32Exception("xdg-open: not found");
        Assert.False(UrlOpener.Open("https://example.org/?token=secret"));
        var line = Assert.Single(world.Logs, l => l.StartsWith("Failed to open URL"));
        // The query of an address can carry credentials, so the log line must not repeat it.
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void Init_takes_the_notch_fit_rectangle_and_lifts_it_above_the_keyboard()
    {
        using var world = new PlatformWorld();
        var root = UiRootScene.Build();
        DeviceUtil.Init();
        Assert.Same(root, DeviceUtil.UIRoot);
        // Both nested rectangles stretch over the whole canvas, so the root's height is the canvas
        // height of 1920.
        Assert.Equal(1920f, DeviceUtil.UIHeight);

        SoftKeyboard.Area = new Rect(0, 0, 1080, 700);
        DeviceUtil.UpdateSoftKeyboard();
        // Screen height and root height are both 1920, so 700 keyboard pixels become 700 units of
        // lower offset.
        Assert.Equal(new Vector2(0, 700), root.OffsetMin);

        // With the keyboard gone, the next update has to bring the root back down to zero.
        SoftKeyboard.Area = Rect.zero;
        DeviceUtil.UpdateSoftKeyboard();
        Assert.Equal(Vector2.zero, root.OffsetMin);
    }

    [Fact]
    public void Keyboard_height_follows_the_roots_units_and_is_never_negative()
    {
        using var world = new PlatformWorld();
        UiRootScene.Build(upperAnchor: 0.5f);
        DeviceUtil.Init();                                  // U = 960, A = 0.5, H = 1920
        SoftKeyboard.Area = new Rect(0, 0, 1080, 480);
        // The root is 960 units high over half the canvas, so the full height is 960 / 0.5 = 1920
        // units for 1920 pixels, and 480 pixels stay 480 units.
        Assert.Equal(480f, DeviceUtil.GetSoftKeyboardHeight());

        Display.SystemHeight = 2400;                        // a monitor taller than the window, no keyboard
        SoftKeyboard.Area = Rect.zero;
        Assert.Equal(0f, DeviceUtil.GetSoftKeyboardHeight());
    }

    [Fact]
    public void Without_the_ui_root_keyboard_work_does_nothing()
    {
        using var world = new PlatformWorld();
        DeviceUtil.Init();
        // The keyboard is given a height so that the zero below can only come from the missing
        // root.
        SoftKeyboard.Area = new Rect(0, 0, 1080, 700);
        Assert.Null(DeviceUtil.UIRoot);
        Assert.Equal(0f, DeviceUtil.GetSoftKeyboardHeight());
        // There is nothing to assert: the call passes by not throwing while UIRoot is null.
        DeviceUtil.UpdateSoftKeyboard();
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(300f, 300f)]
    [InlineData(5000f, 700f)]
    public void Offset_height_is_kept_between_zero_and_the_keyboard(float written, float stored)
    {
        using var world = new PlatformWorld();
        UiRootScene.Build();
        DeviceUtil.Init();
        SoftKeyboard.Area = new Rect(0, 0, 1080, 700);
        // The upper bound is the current keyboard height, so the area has to be set before this
        // write: 5000 is stored as 700, and -5 as 0.
        DeviceUtil.OffsetHeight = written;
        Assert.Equal(stored, DeviceUtil.OffsetHeight);
    }

    [Fact]
    public void A_picked_picture_reaches_the_scripts_as_base64_and_no_data_sends_nothing()
    {
        using var world = new PlatformWorld();
        DeviceUtil.OnSelectHeadImg([1, 2, 3, 250]);
        var e = Assert.Single(world.Events);
        // Bytes 1, 2, 3 encode to AQID. The lone fourth byte, 250, gives +g and two padding signs.
        Assert.Equal(["FS_CMD_USER_AVATAR_UPLOAD", "AQID+g=="], e);
        Assert.Contains("onSelectHeadImg size->4", world.Logs);

        DeviceUtil.OnSelectHeadImg(null);
        // Still the one event from before, so null data added none.
        Assert.Single(world.Events);
    }
}
