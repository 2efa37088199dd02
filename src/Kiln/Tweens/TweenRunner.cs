namespace KilnEngine;

/// <summary>
/// The live tweens of the world, advanced once per frame by <see cref="FrameLoop"/>. Killed tweens are dropped
/// in place after the walk, so a frame of running tweens allocates nothing. Tweens made during the walk start
/// advancing in the next frame.
/// </summary>
internal static class TweenRunner
{
    static Tween[] s_items = new Tween[64];
    static int s_count;

    static TweenRunner() => Engine.WorldReset += Clear;

    public static int Count => s_count;

    public static void Add(Tween tween)
    {
        if (tween.Registered) return;
        tween.Registered = true;
        if (s_count == s_items.Length) Array.Resize(ref s_items, s_items.Length * 2);
        s_items[s_count++] = tween;
    }

    public static void Step(float scaledDelta, float unscaledDelta)
    {
        int n = s_count, i = 0;
        while (i < n)
        {
            // The guard sits outside the walk so the walk stays a tight loop; a throw kills the culprit and goes on.
            try { Walk(ref i, n, scaledDelta, unscaledDelta); }
            catch (Exception e)
            {
                var t = s_items[i];
                Log.Exception(e, t.Target);
                t.Kill();
                i++;
            }
        }
        Compact();
    }

    static void Walk(ref int index, int n, float scaledDelta, float unscaledDelta)
    {
        var items = s_items;
        for (int i = index; i < n; i++)
        {
            index = i;
            items[i].Advance(scaledDelta, unscaledDelta);
        }
        index = n;
    }

    /// <summary>Every live tween (killed ones are left out) for which <paramref name="match"/> holds.</summary>
    public static int ForEach(Func<Tween, bool> match, Action<Tween>? action)
    {
        int found = 0;
        for (int i = 0; i < s_count; i++)
        {
            var t = s_items[i];
            if (t.IsKilled || !match(t)) continue;
            found++;
            action?.Invoke(t);
        }
        return found;
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_count; r++)
        {
            var t = s_items[r];
            if (t.IsKilled) { t.Registered = false; continue; }
            s_items[w++] = t;
        }
        Array.Clear(s_items, w, s_count - w);
        s_count = w;
    }

    static void Clear()
    {
        for (int i = 0; i < s_count; i++) s_items[i].Kill();
        Array.Clear(s_items, 0, s_count);
        s_count = 0;
    }
}
