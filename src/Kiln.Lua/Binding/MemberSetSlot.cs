namespace KilnEngine.Scripting.Binding;

/// <summary>Where a planned member's host function goes in its <see cref="MemberSet"/>.</summary>
enum MemberSetSlot
{
    InstanceMethod,
    StaticMethod,
    InstanceGetter,
    StaticGetter,
    InstanceSetter,
    StaticSetter,
    Operator,
    IndexGetter,
    IndexSetter,
    Constructor,
}
