/*
 * Pins down which types TypeResolver lets a name or a type reach. Find turns a name into a type,
 * or null when it is refused or unknown, and Allows judges a type already in hand by looking into
 * its generic arguments.
 */
using KilnEngine;

namespace Kiln.Tests.Serialization;

public class TypeResolverTests
{
    /// <summary>
    /// Engine types resolve by full or short name. Adding an assembly to a name that resolves by
    /// itself makes it fail.
    /// </summary>
    [Theory]
    [InlineData("KilnEngine.Camera", typeof(Camera))]
    [InlineData("Camera", typeof(Camera))]
    [InlineData("System.Text.StringBuilder", typeof(System.Text.StringBuilder))]
    [InlineData("System.IO.File", null)]
    [InlineData("System.Diagnostics.Process", null)]
    [InlineData("System.Type", null)]
    [InlineData("KilnEngine.TypeResolver", null)]
    [InlineData("KilnEngine.Camera, Kiln", null)]
    [InlineData("No.Such.Type", null)]
    [InlineData("", null)]
    public void Names_from_content_resolve_to_engine_host_and_allowed_base_types_only(string name, Type? expected) =>
        Assert.Equal(expected, TypeResolver.Find(name));

    /// <summary>
    /// List&lt;int&gt; passes but List&lt;Process&gt; does not: one refused argument refuses the
    /// whole type.
    /// </summary>
    [Theory]
    [InlineData(typeof(List<int>), true)]
    [InlineData(typeof(Dictionary<string, Camera>), true)]
    [InlineData(typeof(Camera[]), true)]
    [InlineData(typeof(Func<int, string>), true)]
    [InlineData(typeof(List<System.Diagnostics.Process>), false)]
    [InlineData(typeof(System.Reflection.MethodInfo), false)]
    [InlineData(typeof(Func<System.IO.Stream>), false)]
    [InlineData(typeof(System.Runtime.InteropServices.Marshal), false)]
    [InlineData(typeof(Environment), false)]
    public void Types_are_allowed_by_their_parts(Type type, bool allowed) => Assert.Equal(allowed, TypeResolver.Allows(type));
}
