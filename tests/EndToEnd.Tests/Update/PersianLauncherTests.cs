using EndToEnd.Tests.Harness;
using Selvaro.DevServer;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The launcher on the middle-east channel, read back from the screen by OCR as a Persian reader reads it: the
/// update dialog and the failure dialog give their phrases in reading order, which only joined letters laid out
/// right to left do (text drawn letter by letter from the left reads as nothing). The screenshots stay in
/// "screens/" beside the test assembly for a person to look at.
/// </summary>
[Collection("windows")]
public sealed class PersianLauncherTests
{
    static bool DialogDrawn(PngImage s) => s.Count(p => p.R + p.G + p.B > 120, 440, 160, 400, 400) > 20000;

    /// <summary>The dialog's title and its text (read apart: the rule between them confuses the reader) in the 1280 x 720 window.</summary>
    static string ReadDialog(UpdateWorld world, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        world.Display.Screenshot(path);
        return Ocr.Read(path, "fas", 480, 256, 320, 40, singleLine: true) + Ocr.Read(path, "fas", 480, 318, 320, 80);
    }

    [Fact]
    public async Task The_update_and_failure_dialogs_read_as_persian_in_reading_order()
    {
        await using var world = await UpdateWorld.StartAsync();
        UpdateWorld.SetVersionEntry(world.PackageVersionFile, "channel", "middleeast");
        world.Server.Faults.Add([new FaultRule { Path = "/scripts.bundle", DropAfterBytes = 64 }]);
        var app = world.StartApp();

        UpdateWorld.WaitForLines(app, "Hint dialog button at", 1);
        world.ScreenUntil(DialogDrawn, "the update dialog");
        var update = ReadDialog(world, "persian-update-dialog.png");
        foreach (var phrase in new[] { "به روزرسانی جدید", "محتوای بازی آماده دانلود است", "حجم دانلود", "اتصال به وای فای" })
            Assert.True(update.Contains(phrase, StringComparison.Ordinal), $"'{phrase}' not read in:\n{update}");

        world.ClickHintButton(app, 0);
        UpdateWorld.WaitForLines(app, "Hint dialog button at", 2);
        world.ScreenUntil(DialogDrawn, "the failure dialog");
        var failure = ReadDialog(world, "persian-failure-dialog.png");
        foreach (var phrase in new[] { "توجه", "اتصال اینترنت خود", "دوباره تلاش کنید" })
            Assert.True(failure.Contains(phrase, StringComparison.Ordinal), $"'{phrase}' not read in:\n{failure}");

        world.Server.Faults.Remove("/scripts.bundle");
        world.ClickHintButton(app, 1);
        world.ClickHintButton(app, 2);
        app.WaitForLine("Welcome screen shown", UpdateWorld.Generous);
        world.ScreenUntil(DialogDrawn, "the welcome screen");
        world.Display.Screenshot(Path.Combine(AppContext.BaseDirectory, "screens", "persian-welcome.png"));
    }
}
