/*
 * Checks the harness itself: a 320x200 virtual display must yield a screenshot that PngImage
 * decodes at that size, with all 64,000 pixels fully opaque.
 */
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

public class HarnessTests
{
    [Fact]
    public void A_virtual_display_starts_and_its_screenshot_decodes()
    {
        using var display = new VirtualDisplay(320, 200);
        var path = Path.Combine(Path.GetTempPath(), $"harness-{display.Number}.png");
        try
        {
            var shot = display.Screenshot(path);
            Assert.Equal((320, 200), (shot.Width, shot.Height));
            Assert.Equal(320 * 200, shot.Count(p => p.A == 255));
        }
        finally { File.Delete(path); }
    }
}
