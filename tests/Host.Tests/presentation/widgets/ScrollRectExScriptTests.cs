/*
 * Runs a scrolling list whose count, names, sizes and row filling all come from a Lua chunk, and
 * checks the rows, the drag events and the logged error. The test first starts the script
 * environment, then publishes the list as a Lua global, runs the chunk and reads the chunk's
 * globals back with further snippets. The C# side only supplies the world, the frames and the
 * pointer drag.
 */
using Common.Utils;
using Host.Tests.Script;
using KilnEngine;
using KilnEngine.Lodestow;
using KilnEngine.UI;

namespace Host.Tests.Presentation.Widgets;

/// <summary>A list driven only from Lua through the script surface, as the game's screens drive theirs.</summary>
public sealed class ScrollRectExScriptTests : IDisposable
{
    const string Screen = """
        local Vector2 = CS.KilnEngine.Vector2
        shown, events, refreshed = {}, {}, 0
        CS.Common.Utils.LuaManager.Instance:SetDispathcLuaEventFunc(function(cmd, obj) events[#events + 1] = cmd .. ' ' .. obj.Name end)
        list:SetItemCountFunc(function() return 100000 end)
        list:SetItemNameFunc(function(i) return i % 2 == 0 and 'Short' or 'Tall' end)
        list:SetItemSizeFunc(function(i) return Vector2(300, i % 2 == 0 and 40 or 90) end)
        list:SetUpdateFunc(function(i, item)
          if i == 2 then error('row 2 is broken') end
          shown[i] = item.Name
        end)
        list.refreshFunc = function(direction) refreshed = refreshed + 1 end
        list:UpdateData(false, true)
        """;

    /// <summary>
    /// The content system is reset along with the engine, so the scripts installed here do not
    /// reach the next test.
    /// </summary>
    public void Dispose()
    {
        Engine.Reset();
        ContentSystem.Reset();
    }

    [Fact]
    public void A_script_feeds_the_list_and_hears_its_drags_and_its_errors_are_logged()
    {
        var world = new ListWorld(ItemLayoutType.Vertical, 300, 350, false, ("Short", 300, 40), ("Tall", 300, 90));
        ContentSystem.Reset();
        new MemoryScripts().Add("Assets/Scripts/Main.txt", "").List("Assets/Scripts/Main.txt").Install();
        LuaManager.Instance.RestartLua(null);
        // Startup needs resource updates and frames to advance. The cap of six rounds keeps a
        // start that never completes from hanging the test.
        for (int i = 0; i < 6 && !LuaManager.Instance.bInitCompleted; i++)
        {
            ResManager.Instance.OnUpdate();
            world.Frame();
        }
        var env = LuaManager.Instance.LuaEnv!;
        // The chunk refers to list by name and updates it at once, so both the global and the log
        // capture must exist before it runs.
        env.Global.Set("list", world.List);
        using var log = new LogCapture();
        env.DoString(Screen);

        Assert.Equal(100_000, world.List.DataCount);
        // Row 2 raises before it can store its name and stays nil, while the rows after it are
        // still filled.
        Assert.Equal("Short|Tall|nil|Tall|Short|Tall", env.DoString("local t = {} for i = 0, 5 do t[#t + 1] = tostring(shown[i]) end return table.concat(t, '|')")[0]);
        Assert.Contains(log.Errors, e => e.StartsWith("Lua exception") && e.Contains("row 2 is broken"));
        Assert.Equal(6, world.List.LiveItemCount); // 40 + 90 + 40 + 90 + 40 + 90 reach past the 350 of the view

        world.DragHeld(new Vector2(200, 250), new Vector2(200, 450));
        world.Release();
        world.Frame();
        Assert.Equal("FS_CMD_SCROLLRECTEX_BEGIN_DRAG List|FS_CMD_SCROLLRECTEX_END_DRAG List", env.DoString("return table.concat(events, '|')")[0]);
        Assert.NotNull(world.List.refreshFunc);
    }
}
