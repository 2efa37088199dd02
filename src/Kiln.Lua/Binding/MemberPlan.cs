using System.Reflection;

namespace KilnEngine.Scripting.Binding;

/// <summary>
/// The reflection half of a <see cref="MemberSet"/>: every member scripts may see, in the order the set numbers
/// them, with what builds its invoker on its first call. Pure data, so a worker may make it ahead of time; host
/// function numbers are handed out only when the binding thread installs it (<see cref="MemberSetBuilder.Build"/>).
/// </summary>
sealed class MemberPlan(Type type, Func<MemberInfo, bool>? filter)
{
    /// <summary>One host function of the set: its slot, its name there, the members it calls and its invoker's maker.</summary>
    public sealed record Entry(MemberSetSlot Slot, string Key, IReadOnlyList<MemberInfo> Members, Func<LuaCallback> Build);

    public Type Type { get; } = type;

    /// <summary>The member filter the plan was made with; a plan made with another one is not used.</summary>
    public Func<MemberInfo, bool>? Filter { get; } = filter;

    public List<Entry> Entries { get; } = [];

    public List<string> Description { get; } = [];
}
