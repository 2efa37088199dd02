using KilnEngine.UI;

namespace KilnEngine;

/// <summary>
/// Makes tweens. Each starts playing at once (pause it to hold it) and stops with its target. A target that is
/// already destroyed gives a killed tween and a warning, never an exception.
/// </summary>
public static class Tweens
{
    /// <summary>The ease of a tween that sets none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>
    /// Advances every tween by the given seconds. The frame loop calls this once per frame, after the frame update;
    /// call it yourself only where tweens run without a loop (tools, measurements).
    /// </summary>
    public static void Advance(float scaledDelta, float unscaledDelta) => TweenRunner.Step(scaledDelta, unscaledDelta);

    /// <summary>Tweens alive in the world (playing or paused).</summary>
    public static int LiveCount => TweenRunner.Count;

    public static Tween Move(Transform transform, Vector3 to, float duration) => Position(transform, true, 7, to, duration);
    public static Tween MoveX(Transform transform, float to, float duration) => Position(transform, true, 1, new Vector3(to, 0, 0), duration);
    public static Tween MoveY(Transform transform, float to, float duration) => Position(transform, true, 2, new Vector3(0, to, 0), duration);
    public static Tween MoveZ(Transform transform, float to, float duration) => Position(transform, true, 4, new Vector3(0, 0, to), duration);
    public static Tween LocalMove(Transform transform, Vector3 to, float duration) => Position(transform, false, 7, to, duration);
    public static Tween LocalMoveX(Transform transform, float to, float duration) => Position(transform, false, 1, new Vector3(to, 0, 0), duration);
    public static Tween LocalMoveY(Transform transform, float to, float duration) => Position(transform, false, 2, new Vector3(0, to, 0), duration);
    public static Tween LocalMoveZ(Transform transform, float to, float duration) => Position(transform, false, 4, new Vector3(0, 0, to), duration);

    public static Tween Scale(Transform transform, Vector3 to, float duration) =>
        Start(transform, t => new ScaleChannel(t, 7), to, duration);

    public static Tween Color(Graphic graphic, Color to, float duration) =>
        Start(graphic, g => new GraphicColorChannel(g, 15), ToVector(to), duration);

    public static Tween Color(Material material, Color to, float duration) =>
        Start(material, m => new MaterialColorChannel(m, 15), ToVector(to), duration);

    public static Tween Fade(Graphic graphic, float to, float duration) =>
        Start(graphic, g => new GraphicColorChannel(g, 8), new Vector4(0, 0, 0, to), duration);

    public static Tween Fade(Material material, float to, float duration) =>
        Start(material, m => new MaterialColorChannel(m, 8), new Vector4(0, 0, 0, to), duration);

    public static Tween Fade(CanvasGroup group, float to, float duration) =>
        Start(group, g => new GroupAlphaChannel(g), new Vector4(to, 0, 0, 0), duration);

    /// <summary>A number read and written through the given functions; it stops with <paramref name="target"/> when one is given.</summary>
    public static Tween Number(Func<float> read, Action<float> write, float to, float duration, KilnObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(write);
        return Start(target, new NumberChannel(read, write), new Vector4(to, 0, 0, 0), duration);
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="write"/> each frame.</summary>
    public static Tween Number(float from, float to, float duration, Action<float> write, KilnObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        float value = from;
        return Number(() => value, v => { value = v; write(v); }, to, duration, target);
    }

    /// <summary>The tween <paramref name="kind"/> names, on <paramref name="node"/> (its graphic, canvas group or renderer for colour and alpha).</summary>
    public static Tween? Of(TweenKind kind, Node node, Vector4 to, float duration)
    {
        if (!KilnObject.IsAlive(node)) return Refused(node, kind.ToString());
        var t = node.Transform;
        switch (kind)
        {
            case TweenKind.Move: return Move(t, to, duration);
            case TweenKind.MoveX: return MoveX(t, to.x, duration);
            case TweenKind.MoveY: return MoveY(t, to.x, duration);
            case TweenKind.MoveZ: return MoveZ(t, to.x, duration);
            case TweenKind.LocalMove: return LocalMove(t, to, duration);
            case TweenKind.LocalMoveX: return LocalMoveX(t, to.x, duration);
            case TweenKind.LocalMoveY: return LocalMoveY(t, to.x, duration);
            case TweenKind.LocalMoveZ: return LocalMoveZ(t, to.x, duration);
            case TweenKind.Scale: return Scale(t, to, duration);
            case TweenKind.Color or TweenKind.Fade:
                bool fade = kind == TweenKind.Fade;
                if (node.GetComponent<Graphic>() is { } g) return fade ? Fade(g, to.x, duration) : Color(g, ToColor(to), duration);
                if (fade && node.GetComponent<CanvasGroup>() is { } cg) return Fade(cg, to.x, duration);
                if (node.GetComponent<Renderer>() is { } r) return fade ? Fade(r.Material, to.x, duration) : Color(r.Material, ToColor(to), duration);
                Log.Warning("Failed to tween the {0} of '{1}': it has no graphic, canvas group or renderer.", fade ? "alpha" : "colour", node.Name);
                return null;
            default: return null;
        }
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/> (or, for a node, its transform and components); returns how many.</summary>
    public static int Kill(KilnObject target, bool complete = false) => TweenRunner.ForEach(t => Targets(t, target), t => t.Kill(complete));

    /// <summary>Whether a tween of <paramref name="target"/> (as for <see cref="Kill"/>) is playing.</summary>
    public static bool IsTweening(KilnObject target) => TweenRunner.ForEach(t => t.IsPlaying && Targets(t, target), null) > 0;

    static bool Targets(Tween t, KilnObject target) =>
        ReferenceEquals(t.Target, target) || (target is Node n && t.Target is Component c && ReferenceEquals(c.Node, n));

    static Tween Position(Transform transform, bool world, int mask, Vector3 to, float duration) =>
        Start(transform, t => new PositionChannel(t, world, mask), to, duration);

    static Tween Start<T>(T target, Func<T, TweenChannel> channel, Vector4 to, float duration) where T : KilnObject =>
        KilnObject.IsAlive(target) ? Start(target, channel(target), to, duration) : Refused(target, "value")!;

    static Tween Start(KilnObject? target, TweenChannel channel, Vector4 to, float duration)
    {
        var tween = new Tween(channel, target, to, duration);
        TweenRunner.Add(tween);
        tween.Play();
        return tween;
    }

    static Tween? Refused(KilnObject? target, string what)
    {
        Log.Warning("Failed to tween the {0} of '{1}': the object is destroyed.", what, target?.Name ?? "nothing");
        var dead = new Tween(new NumberChannel(static () => 0f, static _ => { }), target, default, 0f);
        dead.Kill();
        return dead;
    }

    static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
    static Color ToColor(Vector4 v) => new(v.x, v.y, v.z, v.w);
}
