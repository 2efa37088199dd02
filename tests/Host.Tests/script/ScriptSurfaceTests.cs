/*
 * Compares the text that ScriptSurface.Describe builds at run time with a listing kept in the
 * source tree, and fails with a line diff when the two differ. Two further checks guard the
 * registration behind that text: the registered types must be among the prepared ones, under the
 * same member filter, and a few known names must stand as whole lines in the listing.
 */
using Common.Utils;
using KilnEngine.Scripting;

namespace Host.Tests.Script;

/// <summary>
/// Everything scripts reach through the registered classes and value types, against the approved listing.
/// A change to a registered class's public members shows here; when intended, accept it with
/// <c>SELVARO_APPROVE=1 dotnet test tests/Host.Tests --filter ScriptSurface</c> and commit the listing.
/// </summary>
public class ScriptSurfaceTests
{
    static string ApprovedFile
    {
        get
        {
            // Climbs from the build output to the folder that holds the solution file, so that an
            // approving run writes into the source tree. The tests must therefore run from
            // somewhere below that folder.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Selvaro.slnx"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "tests", "Host.Tests", "script", "ScriptSurface.approved.txt");
        }
    }

    [Fact]
    public void The_script_surface_matches_the_approved_listing()
    {
        var actual = ScriptSurface.Describe();
        // The write comes before the read, so an approving run compares the listing with itself
        // and passes.
        if (Environment.GetEnvironmentVariable("SELVARO_APPROVE") == "1") File.WriteAllText(ApprovedFile, actual);
        var approved = File.Exists(ApprovedFile) ? File.ReadAllText(ApprovedFile) : "";
        if (approved == actual) return;
        var a = approved.Split('\n').ToHashSet();
        var b = actual.Split('\n').ToHashSet();
        // Sets drop order and repeats: if lines only moved, the test still fails but lists no
        // differences.
        var diff = b.Except(a).Select(l => "+ " + l).Concat(a.Except(b).Select(l => "- " + l));
        Assert.Fail("The script surface changed (accept with SELVARO_APPROVE=1 if intended):\n" + string.Join("\n", diff.Take(80)));
    }

    [Fact]
    public void Reads_ahead_every_registered_type_under_the_member_filter_scripts_run_with()
    {
        ScriptSurface.Register();
        var ours = LuaTypeRegistry.Registered.Where(t => t.Assembly == typeof(ScriptSurface).Assembly || t.Assembly == typeof(KilnEngine.Vector3).Assembly);
        // Checks one direction: prepared types that are not registered are allowed.
        Assert.Empty(ours.Except(ScriptSurface.PreparedTypes));
        // Delegates compare equal by target and method, so this demands that very filter method.
        Assert.Equal(LuaTypeRegistry.MemberFilter, (Func<System.Reflection.MemberInfo, bool>)ScriptSandbox.Shown);
    }

    [Theory]
    [InlineData("Common.Utils.ResManager")]
    [InlineData("Common.Utils.FileHelper")]
    [InlineData("Game.GameDefine")]
    [InlineData("Game.Plat.DeviceUtil")]
    [InlineData("KilnEngine.Vector3 (value)")]
    [InlineData("KilnEngine.Color (value)")]
    public void Lists_the_registered_classes_and_value_types(string line) =>
        Assert.Contains(line, ScriptSurface.Describe().Split('\n'));
}
