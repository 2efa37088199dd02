using System.Globalization;
using Common.Template;
using KilnEngine;

namespace Common.Utils;

/// <summary>
/// Script helpers over the engine's tweens: the first tween of an object's <see cref="TweenAnimation"/>, and
/// simple moves. An object that is missing or destroyed, or has no such tween, is left alone (logged for moves).
/// </summary>
public class TweenUtil : Singleton<TweenUtil>
{
    public static void PlayTween(Node? go, Action? ac)
    {
        if (FirstTween(go) is not { } tween) return;
        Log.Info("target = " + (tween.Target?.ToString() ?? ""));
        tween.Play();
        tween.Completed = ac;
    }

    /// <summary>A 1-second relative move of world y by y + 60: the object ends at 2y + 60.</summary>
    public static void TweenMoveY(Node? go, Action? ac)
    {
        if (!Movable(go, nameof(TweenMoveY))) return;
        var t = go!.Transform;
        float y = t.Position.y;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"go.transform.position.y = {y}#{t.LocalPosition.y}"));
        Tweens.MoveY(t, y + 60f, 1f).SetRelative().OnComplete(ac);
    }

    public static void RestartTween(Node? go)
    {
        if (FirstTween(go) is not { } tween) return;
        Log.Info("RestartTween: " + tween);
        tween.GoTo(0f, play: false);
    }

    public static bool IsTweenPlaying(Node? go) => FirstTween(go)?.IsPlaying ?? false;

    public static void GetTweenerTo(Node? go) => FirstTween(go);

    public static void TweenLocalMoveX(Node? go, float offset, float duration, Action? ac)
    {
        if (!Movable(go, nameof(TweenLocalMoveX))) return;
        var t = go!.Transform;
        Tweens.LocalMoveX(t, t.LocalPosition.x + offset, duration).OnComplete(ac);
    }

    public static void TweenMove(Node? go, Vector3 endValue, float duration, Action? ac)
    {
        if (!Movable(go, nameof(TweenMove))) return;
        Tweens.Move(go!.Transform, endValue, duration).SetEase(Ease.Linear).OnComplete(ac);
    }

    static Tween? FirstTween(Node? go) => go != null && go!.GetComponent<TweenAnimation>() is { } anim ? anim.First : null;

    static bool Movable(Node? go, string operation)
    {
        if (go != null) return true;
        Log.Warning("[TweenUtil]: {0} on a missing or destroyed object.", operation);
        return false;
    }
}
