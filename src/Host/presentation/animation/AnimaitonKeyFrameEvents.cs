using System.Collections;
using Common.Utils;
using KilnEngine;

/// <summary>
/// Receives the events of the clips played on its object. The method names and argument kinds are what clips in
/// the content call; registered script callbacks run once, on the frame after their event.
/// </summary>
public class AnimaitonKeyFrameEvents : Behaviour
{
    /// <summary>Callbacks by key; made on the first registration, dropped when its last entry was used.</summary>
    public Dictionary<string, Action>? luaEventHander;

    /// <summary>Registers <paramref name="cb"/> under <paramref name="key"/>, replacing an earlier one.</summary>
    public void AddEvent(string key, Action cb)
    {
        luaEventHander ??= new Dictionary<string, Action>();
        luaEventHander.Remove(key);
        luaEventHander.Add(key, cb);
    }

    public void Invoke2Lua(string key)
    {
        if (luaEventHander is null || key is null || !luaEventHander.Remove(key, out var cb)) return;
        if (luaEventHander.Count == 0) luaEventHander = null;
        CoroutineController.Instance.StartTask(NextFrame(cb));
    }

    static IEnumerator NextFrame(Action cb)
    {
        // a task started during the frame update is stepped again in the same frame: wait for the frame count
        int frame = FrameClock.FrameCount;
        while (FrameClock.FrameCount <= frame) yield return null;
        try { cb(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A named marker that <see cref="AnimationUtil.Play"/> starts from; nothing happens when it passes.</summary>
    public void AddKeyFrameName(string name) { }

    public void ShowGuideDialog(string dialogId) => ScriptEvents.Dispatch("FS_CMD_STORY_SHOW_GUIDE_DIALOG", Node, dialogId);

    public void ShowGuideAnimaiton(Node go) => ScriptEvents.Dispatch("FS_CMD_STORY_SHOW_GUIDE_ANIMATION", go);

    public void ShowGuideAnimaitonStopCG(Node go) => ScriptEvents.Dispatch("FS_CMD_STORY_SHOW_GUIDE_ANIMATION", go, true);

    public void SendGuideEvent(string cmd) => ScriptEvents.Dispatch(cmd);

    public void SetGCObjectAnimatorAction(int action) => ScriptEvents.Dispatch("FS_CMD_STORY_SET_OBJECT_ACTION", Node, action);

    public void PlayBGM(string BGM) => ScriptEvents.Dispatch("FS_CMD_STORY_PLAY_BGM", BGM);

    public void PlayBGMLoop(string BGM) => ScriptEvents.Dispatch("FS_CMD_STORY_PLAY_BGM_LOOP", BGM);

    public void PlaySFX(string sfx) => ScriptEvents.Dispatch("FS_CMD_PLAY_SFX", sfx);
}
