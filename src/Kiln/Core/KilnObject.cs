namespace KilnEngine;

/// <summary>
/// Base of every engine-owned object (nodes, components, assets). A destroyed object compares
/// equal to null and converts to false, so "does it exist" is one test: <c>obj != null</c> or <c>if (obj)</c>.
/// </summary>
public abstract class KilnObject
{
    static int s_nextId;

    protected KilnObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the engine has destroyed the object (not merely scheduled it).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyScheduled { get; set; }

    /// <summary>The engine null test: a reference that is empty or whose object was destroyed.</summary>
    public static bool IsAlive(KilnObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(KilnObject? a, KilnObject? b)
    {
        bool aGone = !IsAlive(a), bGone = !IsAlive(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(KilnObject? a, KilnObject? b) => !(a == b);

    public static implicit operator bool(KilnObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is KilnObject other ? this == other : obj is null && !IsAlive(this);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame (at once when no frame is running).</summary>
    public static void Destroy(KilnObject? obj)
    {
        if (!IsAlive(obj) || obj!.DestroyScheduled) return;
        Engine.Loop.ScheduleDestroy(obj, 0f);
    }

    /// <summary>Destroys the object once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public static void Destroy(KilnObject? obj, float delaySeconds)
    {
        if (!IsAlive(obj) || obj!.DestroyScheduled) return;
        Engine.Loop.ScheduleDestroy(obj, Math.Max(0f, delaySeconds));
    }

    /// <summary>Destroys the object now, inside the current call.</summary>
    public static void DestroyImmediate(KilnObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Deep copy: a node is cloned with its whole hierarchy, a component with its node.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : KilnObject
    {
        if (!IsAlive(original)) throw new ArgumentException($"Failed to instantiate '{original?.Name}': the original was destroyed.");
        return original switch
        {
            Node node => (T)(KilnObject)NodeCloner.Clone(node, parent, worldPositionStays),
            Component component => (T)(KilnObject)NodeCloner.CloneComponent(component, parent, worldPositionStays),
            _ => (T)original.CloneAsset(),
        };
    }

    /// <summary>The same copy for callers that cannot name a type argument (scripts).</summary>
    public static KilnObject Instantiate(KilnObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate<KilnObject>(original, parent, worldPositionStays);

    /// <summary>Keeps the object's node alive across scene loads.</summary>
    public static void KeepAcrossScenes(KilnObject obj)
    {
        var node = obj switch { Node n => n, Component c => c.Node, _ => null };
        if (node is null) return;
        Engine.Scenes.MoveToPersistent(node.Transform.Root.Node);
    }

    /// <summary>Assets override this to give <see cref="Instantiate{T}"/> a copy; by default they are shared.</summary>
    protected virtual KilnObject CloneAsset() => (KilnObject)MemberwiseClone();

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroyNow();
        IsDestroyed = true;
    }

    /// <summary>Releases what the object holds; called once, just before it counts as destroyed.</summary>
    protected virtual void OnDestroyNow() { }
}
