using Common.Template;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// Script helpers over the engine's clip player: start a state at a named marker of its clip, get a callback at
/// the state's end, and reset or inspect states.
/// </summary>
public class AnimationUtil : Singleton<AnimationUtil>
{
    const string END_CALLBACK_SUFFIX = "_anim_end_callback";
    const string INVOKE_2_LUA = "Invoke2Lua", KEY_FRAME_NAME = "AddKeyFrameName";

    /// <summary>
    /// Plays <paramref name="name"/> at <paramref name="speed"/> from the last marker "AddKeyFrameName"(keyFrameName)
    /// of its clip (0 without one); <paramref name="cb"/> runs once, the frame after the state reaches its end.
    /// </summary>
    public static void Play(ClipPlayer? anim, string name, Action? cb, float speed, string? keyFrameName)
    {
        var state = anim == null ? null : anim.GetState(name);
        if (state is null)
        {
            Log.Error("Animation {0} not exist!", name);
            return;
        }
        string endKey = name + END_CALLBACK_SUFFIX;
        float start = 0f;
        bool hasEnd = false;
        foreach (var e in state.Clip.Events)
        {
            if (e.Function == KEY_FRAME_NAME && e.Text == keyFrameName) start = e.Time;
            else if (e.Function == INVOKE_2_LUA && e.Text == endKey) hasEnd = true;
        }
        state.Speed = speed;
        state.Time = start;
        anim!.Play(name);
        if (!hasEnd && cb is null) return;
        var events = Receiver(anim.Node);
        if (cb is null) return;
        if (!hasEnd) state.Clip.AddEvent(new MotionEvent { Time = state.Length, Function = INVOKE_2_LUA, Text = endKey });
        events.AddEvent(endKey, cb);
    }

    public static void GotoAndPlay(ClipPlayer? anim, string name, string? keyFrameName, Action? cb) => Play(anim, name, cb, 1f, keyFrameName);

    /// <summary>Poses the state at the marker and holds it there (speed 0).</summary>
    public static void GotoAndStop(ClipPlayer? anim, string name, string? keyFrameName, Action? cb) => Play(anim, name, cb, 0f, keyFrameName);

    public static void AddKeyFrameEvent(ClipPlayer? anim, string? key, Action? cb)
    {
        if (cb is null || key is null || anim == null) { Log.Error("AddKeyFrameEvent every parms canot be nil!"); return; }
        Receiver(anim.Node).AddEvent(key, cb);
    }

    public static void AddKeyFrameEventOnObj(Node? obj, string? key, Action? cb)
    {
        if (cb is null || key is null || obj == null) { Log.Error("AddKeyFrameEvent every parms canot be nil!"); return; }
        Receiver(obj).AddEvent(key, cb);
    }

    /// <summary>Shows the first frame of the state, then disables it.</summary>
    public static void Reset(ClipPlayer? anim, string name)
    {
        var state = anim == null ? null : anim.GetState(name);
        if (state is null)
        {
            Log.Error("Animation {0} not exist!", name);
            return;
        }
        state.Time = 0f;
        state.Enabled = true; // sampling poses enabled states only
        anim!.Sample();
        state.Enabled = false;
    }

    public static bool GetFirstClipName(ClipPlayer? anim, out string name)
    {
        name = "";
        if (anim == null || anim.States.Count == 0) return false;
        name = anim.States[0].Name;
        return true;
    }

    public static ClipState? GetAnimationState(ClipPlayer? anim, string name) => anim == null ? null : anim.GetState(name);

    public static bool HasKeyEvent(ClipPlayer? anim, string name, string eventName) =>
        GetAnimationState(anim, name) is { } state && state.Clip.Events.Any(e => e.Text == eventName);

    static AnimaitonKeyFrameEvents Receiver(Node node) =>
        node.GetComponent<AnimaitonKeyFrameEvents>() ?? node.AddComponent<AnimaitonKeyFrameEvents>();
}
