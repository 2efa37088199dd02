/*
 * Runs a FrameGroup on content from a widget package and checks which decoration it shows, what it
 * reports to its callback and what it logs. Group builds the node and hands it a configuration;
 * the tests then step the world with Until or Frame until the load shows an effect. Requests made
 * before that stepping test what the group remembers, and requests made after it test switching.
 * The log capture is a field initialiser, so it exists before the constructor body creates the
 * content host and the world.
 */
using Common.Utils;
using Host.Tests.Content;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.UI;

namespace Host.Tests.Presentation;

public sealed class FrameGroupTests : IClassFixture<WidgetPackage>, IDisposable
{
    const string Frames = "Assets/Res/Frames/";

    readonly HostContent m_content;
    readonly LogCapture m_log = new();
    readonly WidgetWorld m_world;

    public FrameGroupTests(WidgetPackage package)
    {
        m_content = new HostContent(package.Package);
        m_world = new WidgetWorld();
    }

    public void Dispose()
    {
        m_log.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// Builds a group of 200 by 200 with one child already in it. Config is assigned last, when
    /// that child is in place, so replacing it can be tested.
    /// </summary>
    FrameGroup Group(string config)
    {
        var group = m_world.Add("Decoration", 100, 100, 200, 200).Node.AddComponent<FrameGroup>();
        m_world.Add("Placeholder", 0, 0, 10, 10, group.Transform); // what the scene left there goes at the first frame
        group.Config = new ContentReference(Frames + config);
        return group;
    }

    [Fact]
    public void A_name_asked_before_loading_is_shown_once_loaded_and_switching_replaces_the_decoration()
    {
        var group = Group("frames.txt");
        var changes = new List<string?>();
        group.SetFrameChangeFunc(rt => changes.Add(rt?.Name));
        // No frame has run since Config was set, so the group must keep this name until its list
        // is read. With no request the first frame is shown, as the bad-configuration test expects
        // of Gold, so seeing Silver proves the name was kept.
        group.SetFrameByName("Silver");
        m_world.Until(() => group.Current is not null);
        Assert.Equal(["Gold", "Silver", "Broken"], group.Frames.Select(f => f.Name)); // names and keys trimmed
        Assert.Equal(Frames + "Gold.template", group.Frames[0].Addr);
        Assert.Equal("Silver", group.CurrentName);
        Assert.Equal(["Silver"], changes);
        Assert.Single(group.Transform.Children); // the placeholder went

        var tint = MaterialDocument.Load("""{ "kind": "material", "colors": { "_Color": [0.5, 0.5, 1, 1] } }""", "Tint");
        // The material is set while Silver is on show and then a switch is made, so the check
        // below covers a decoration loaded after the assignment.
        group.FrameMaterial = tint;
        group.SetFrameByIndex(0);
        // Waits for the second report as well as the name, because the callback is part of what is
        // tested. One further frame then passes before the children are counted.
        m_world.Until(() => group.CurrentName == "Gold" && changes.Count == 2);
        m_world.Frame();
        Assert.Equal("Gold", group.Current!.Name);
        Assert.Single(group.Transform.Children);
        Assert.All(group.Node.GetComponentsInChildren<Image>(true), i => Assert.Same(tint, i.Material)); // inactive corner too
        Assert.Equal(2, group.Node.GetComponentsInChildren<Image>(true).Length);

        // Asking for the frame on show only reports it again; unknown names and indices change nothing.
        group.SetFrameByName("Gold");
        group.SetFrameByName("Bronze");
        // The list holds three frames, so 7 lies past its end and -1 before it. Of the four
        // requests here just the repeated Gold adds a report, which makes the list Silver, Gold,
        // Gold.
        group.SetFrameByIndex(7);
        group.SetFrameByIndex(-1);
        Assert.Equal(["Silver", "Gold", "Gold"], changes);
        Assert.Equal("Gold", group.CurrentName);

        // A frame whose template does not load is never shown; what was there stays.
        group.SetFrameByName("Broken");
        // A failed template changes neither Current nor the reports, so the log message is what
        // tells the test that the attempt has ended.
        m_world.Until(() => m_log.Entries.Any(e => e.Message.Contains("has no template")));
        Assert.Equal("Gold", group.Current!.Name);
        Assert.DoesNotContain(m_log.Entries, e => e.Message.Contains("json parse error"));
    }

    /// <summary>Configurations that are missing or malformed: each logged once; the frames read before the fault are kept.</summary>
    [Theory]
    [InlineData("frame_config_malformed.txt", new string[0], "Frame group json parse error! Name->frame_config_malformed")]
    [InlineData("frame_config_no_equals.txt", new[] { "Gold" }, "Frame group json parse error! Name->frame_config_no_equals")]
    [InlineData("missing.txt", new string[0], "Failed to load 'Assets/Res/Frames/missing.txt'")]
    public void A_bad_configuration_is_logged_once_and_keeps_what_it_read(string config, string[] frames, string logged)
    {
        var group = Group(config);
        m_world.Until(() => m_log.Entries.Any(e => e.Message.Contains(logged)));
        // With no frames expected the condition holds at once, since waiting for a current frame
        // would not end. Otherwise the first frame read must come on show.
        m_world.Until(() => frames.Length == 0 || group.Current is not null);
        // Five more frames give a repeated error time to appear before the errors are counted.
        m_world.Frame(5);
        Assert.Equal(frames, group.Frames.Select(f => f.Name));
        Assert.Single(FrameErrors());
        Assert.Equal(frames.FirstOrDefault(), group.Current?.Name);
        // Asking by name, asking by index and destroying the node after the fault must not add a
        // second error. For the two configurations that yield no frames, both requests meet an
        // empty list.
        group.SetFrameByName("Gold");
        group.SetFrameByIndex(0);
        KilnObject.Destroy(group.Node);
        m_world.Frame();
        Assert.Single(FrameErrors());
    }

    // other tests' late callbacks may log into the shared engine log too
    IEnumerable<string> FrameErrors() => m_log.Errors.Where(e => e.Contains("Frame") || e.Contains(Frames));
}
