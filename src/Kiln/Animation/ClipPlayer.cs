using System.Reflection;

namespace KilnEngine;

/// <summary>
/// Plays <see cref="MotionClip"/>s on its node's hierarchy: one <see cref="ClipState"/> per clip, named after
/// the clip (or as given to <see cref="AddClip"/>). Each frame, enabled states advance, pose the hierarchy in
/// their order (a later state wins where two drive the same property) and raise the events they pass by calling
/// the named method on the node's components. Curves that name a node or property that is not there are
/// logged once and skipped. Main thread only.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    const int MaxWrapsPerFrame = 64;
    static readonly Dictionary<(Type, string), (MethodInfo Method, Type? Arg)?> s_receivers = new();

    public List<MotionClip> Clips = new();

    /// <summary>Plays the state of this name (or the first one) at the first frame.</summary>
    public bool PlayOnStart = true;
    public string StartState = "";

    [NonCloned] List<ClipState>? m_states;
    [NonCloned] HashSet<string>? m_warned;

    /// <summary>The states in the order of <see cref="Clips"/>, then those added later.</summary>
    public IReadOnlyList<ClipState> States => Build();

    public ClipState? this[string name] => GetState(name);

    public ClipState? GetState(string? name)
    {
        if (name is null) return null;
        foreach (var s in Build()) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Adds a state for <paramref name="clip"/> (replacing one of the same name) and returns it.</summary>
    public ClipState AddClip(MotionClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var states = Build();
        var state = new ClipState(name ?? clip.Name, clip);
        int at = states.FindIndex(s => s.Name == state.Name);
        if (at >= 0) states[at] = state; else states.Add(state);
        return state;
    }

    public bool IsPlaying => Build().Any(s => s.Enabled);

    public bool IsPlayingState(string name) => GetState(name)?.Enabled ?? false;

    /// <summary>Enables only the named state; one that has run to its end starts again. False when there is no such state.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state is null) return false;
        foreach (var s in Build()) if (!ReferenceEquals(s, state)) s.Enabled = false;
        if (!state.Enabled && state.Wrap == MotionWrap.Once && state.Speed > 0f && state.Time >= state.Length) state.Time = 0f;
        state.Enabled = true;
        return true;
    }

    /// <summary>Disables every state and sets its time to 0.</summary>
    public void Stop()
    {
        foreach (var s in Build()) { s.Enabled = false; s.Time = 0f; }
    }

    public void Stop(string name)
    {
        if (GetState(name) is not { } s) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Poses the hierarchy at the current time of every enabled state, raising no events.</summary>
    public void Sample()
    {
        foreach (var s in Build()) if (s.Enabled) Pose(s);
    }

    protected override void OnFirstFrame()
    {
        if (!PlayOnStart) return;
        var states = Build();
        if (states.Count == 0) return;
        if (!Play(StartState)) Play(states[0].Name);
    }

    protected override void OnFrame() => Advance(FrameClock.DeltaTime);

    /// <summary>Advances every enabled state by <paramref name="seconds"/> of player time.</summary>
    public void Advance(float seconds)
    {
        var states = Build();
        for (int i = 0; i < states.Count && IsAlive(this); i++)
        {
            var s = states[i];
            if (s.Enabled) Step(s, seconds * s.Speed);
        }
    }

    List<ClipState> Build()
    {
        if (m_states is not null) return m_states;
        m_states = new List<ClipState>();
        foreach (var clip in Clips)
            if (IsAlive(clip) && m_states.TrueForAll(s => s.Name != clip.Name)) m_states.Add(new ClipState(clip.Name, clip));
        return m_states;
    }

    void Step(ClipState s, float delta)
    {
        int epoch = s.Epoch;
        float len = s.Length;
        if (delta == 0f || len <= 0f)
        {
            if (len <= 0f && s.Fresh && !Raise(s, 0f, 0f, true, epoch)) return;
            s.Fresh = false;
            Pose(s);
            if (len <= 0f && s.Wrap == MotionWrap.Once) s.Enabled = false;
            return;
        }
        float left = MathF.Abs(delta);
        bool reverse = delta < 0f;
        for (int wraps = 0; left > 0f && wraps < MaxWrapsPerFrame; wraps++)
        {
            bool up = reverse == s.Backwards;
            float t = s.Time;
            bool inclusive = s.Fresh;
            s.Fresh = false;
            if (up)
            {
                if (t + left < len) { s.Move(t + left); Raise(s, t, t + left, inclusive, epoch); break; }
                left -= len - t;
                s.Move(len);
                if (!Raise(s, t, len, inclusive, epoch)) return;
                switch (s.Wrap)
                {
                    case MotionWrap.Loop: s.Move(0f); s.Fresh = true; break;
                    case MotionWrap.PingPong: s.Backwards = !s.Backwards; break;
                    default: left = 0f; break;
                }
            }
            else
            {
                if (t - left > 0f) { s.Move(t - left); Raise(s, t - left, t, inclusive, epoch, descending: true); break; }
                left -= t;
                s.Move(0f);
                if (!Raise(s, 0f, t, inclusive, epoch, descending: true)) return;
                switch (s.Wrap)
                {
                    case MotionWrap.Loop: s.Move(len); s.Fresh = true; break;
                    case MotionWrap.PingPong: s.Backwards = !s.Backwards; break;
                    default: left = 0f; break;
                }
            }
        }
        if (s.Epoch != epoch || !IsAlive(this)) return;
        Pose(s);
        bool atEnd = reverse == s.Backwards ? s.Time >= len : s.Time <= 0f;
        if (s.Wrap == MotionWrap.Once && atEnd) s.Enabled = false;
    }

    /// <summary>
    /// Raises the events between <paramref name="from"/> and <paramref name="to"/> (the edge the playhead left
    /// excluded unless <paramref name="inclusive"/>). False when a handler placed or switched the state, or
    /// destroyed the player: the advance then ends.
    /// </summary>
    bool Raise(ClipState s, float from, float to, bool inclusive, int epoch, bool descending = false)
    {
        var events = s.Clip.Events;
        int n = events.Count;
        for (int k = 0; k < n; k++)
        {
            var e = events[descending ? n - 1 - k : k];
            float time = e.Time;
            bool inside = descending
                ? time >= from && (time < to || (inclusive && time <= to))
                : time <= to && (time > from || (inclusive && time >= from));
            if (!inside) continue;
            Call(e, s);
            if (s.Epoch != epoch || !IsAlive(this) || !s.Enabled) return false;
        }
        return true;
    }

    void Pose(ClipState s)
    {
        var clip = s.Clip;
        if (s.Bindings is null || s.BoundRevision != clip.Revision) Bind(s);
        var bindings = s.Bindings!;
        var curves = clip.Curves;
        float t = s.Time;
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            if (b is null) continue;
            try { b.Write(curves[i].Evaluate(t)); }
            catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
            {
                bindings[i] = null; // its target went away
            }
        }
    }

    void Bind(ClipState s)
    {
        var curves = s.Clip.Curves;
        var bindings = new CurveBinding?[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            bindings[i] = CurveBinding.Resolve(Node, curves[i], out var problem);
            if (bindings[i] is null) WarnOnce($"curve:{s.Clip.Name}:{curves[i].Path}:{curves[i].Property}",
                "Failed to animate '{0}' of '{1}' with clip '{2}': {3}.", curves[i].Property, Node.Name, s.Clip.Name, problem);
        }
        s.Bindings = bindings;
        s.BoundRevision = s.Clip.Revision;
    }

    void Call(MotionEvent e, ClipState s)
    {
        bool received = false;
        foreach (var c in Node.Components.ToArray())
        {
            if (c is not Behaviour b || !IsAlive(b) || Receiver(c.GetType(), e.Function) is not { } r) continue;
            received = true;
            object?[] args = r.Arg is null ? [] : [Argument(e, r.Arg)];
            try { r.Method.Invoke(c, args); }
            catch (TargetInvocationException x) { Log.Exception(x.InnerException ?? x, c); }
        }
        if (!received)
            WarnOnce("event:" + e.Function, "Failed to raise clip event '{0}' of clip '{1}' on '{2}': no component has such a method.",
                e.Function, s.Clip.Name, Node.Name);
    }

    static object? Argument(MotionEvent e, Type type) =>
        type == typeof(string) ? e.Text
        : type == typeof(float) ? e.Number
        : type == typeof(int) ? e.Integer
        : type.IsInstanceOfType(e.Object) ? e.Object
        : null;

    static (MethodInfo Method, Type? Arg)? Receiver(Type type, string name)
    {
        if (s_receivers.TryGetValue((type, name), out var found)) return found;
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == name && m.GetParameters().Length <= 1);
        var m = candidates.OrderByDescending(m => m.GetParameters().Length).FirstOrDefault(m =>
            m.GetParameters().Length == 0 || m.GetParameters()[0].ParameterType is var p &&
            (p == typeof(string) || p == typeof(float) || p == typeof(int) || typeof(KilnObject).IsAssignableFrom(p)));
        found = m is null ? null : (m, m.GetParameters().FirstOrDefault()?.ParameterType);
        s_receivers[(type, name)] = found;
        return found;
    }

    void WarnOnce(string key, string format, params object?[] args)
    {
        if ((m_warned ??= new HashSet<string>()).Add(key)) Log.Warning(format, args);
    }
}
