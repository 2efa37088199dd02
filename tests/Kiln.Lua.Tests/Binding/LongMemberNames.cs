namespace Kiln.Lua.Tests.Binding;

/// <summary>Member names longer than the strings Lua keeps as one object per text, so each use is a new string.</summary>
public class LongMemberNames
{
    public int ALevelWhoseNameIsLongerThanLuaKeepsAsOneString { get; set; }

    public int RaiseALevelWhoseNameIsLongerThanLuaKeepsAsOne(int n) => ALevelWhoseNameIsLongerThanLuaKeepsAsOneString += n;
}
