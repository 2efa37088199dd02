/*
 * Tests three reflection services: creating an object from namespace, class and assembly names,
 * reading a property by name, and finding the name of the calling class. The first two answer null
 * when a name, type or argument doesn't fit, so callers must check the result. Widget and Nested
 * exist only as targets for these lookups.
 */
using Common.Utils;

namespace Host.Tests.IO;

public class ReflectionHelperTests
{
    /// <summary>
    /// Calls the helper from inside a nested class, so the result shows whether the nested or the
    /// enclosing name is given.
    /// </summary>
    sealed class Nested
    {
        public static string Name() => ReflectionHelper.GetCurrentClassName();
    }

    public class Widget
    {
        public string Label { get; }
        public int Size { get; set; } = 7;
        public Widget() => Label = "default";
        public Widget(string label) => Label = label;
    }

    [Fact]
    public void Instances_are_made_by_name_from_the_apps_own_modules_only()
    {
        var assembly = typeof(Widget).Assembly.GetName().Name!;
        // Reflection separates a nested class from its outer one with a plus sign. Null arguments
        // select the constructor without parameters, giving the label "default".
        Assert.Equal("default", ReflectionHelper.CreateInstance<Widget>(typeof(Widget).Namespace!, "ReflectionHelperTests+Widget", assembly, null)?.Label);
        Assert.Equal("named", ReflectionHelper.CreateInstance<Widget>(typeof(Widget).Namespace!, "ReflectionHelperTests+Widget", assembly, ["named"])?.Label);
        Assert.NotNull(ReflectionHelper.CreateInstance<HostLuaTable>("Common.Utils", "HostLuaTable", null));

        Assert.Null(ReflectionHelper.CreateInstance<object>("Common.Utils", "NoSuchClass", null));
        // No Widget constructor takes three numbers, so the result is null and not an exception.
        Assert.Null(ReflectionHelper.CreateInstance<Widget>(typeof(Widget).Namespace!, "ReflectionHelperTests+Widget", assembly, [1, 2, 3]));
        // The class is found, but a Widget is not a string.
        Assert.Null(ReflectionHelper.CreateInstance<string>(typeof(Widget).Namespace!, "ReflectionHelperTests+Widget", assembly, null));
        // Stopwatch is a real class, but it belongs to the framework and is therefore refused.
        Assert.Null(ReflectionHelper.CreateInstance<object>("System.Diagnostics", "Stopwatch", "System.Runtime", null));
    }

    [Fact]
    public void Property_values_are_read_by_name_or_give_null()
    {
        var widget = new Widget("w");
        Assert.Equal("w", ReflectionHelper.GetObjectValue<string>(widget, "Label"));
        Assert.Equal(7, ReflectionHelper.GetObjectValue<int>(widget, "Size"));
        // Size exists but is an int; it is not converted to text, so the answer is the same null
        // as for a missing property.
        Assert.Null(ReflectionHelper.GetObjectValue<string>(widget, "Size"));
        Assert.Null(ReflectionHelper.GetObjectValue<string>(widget, "Missing"));
        Assert.Null(ReflectionHelper.GetObjectValue<string>(null, "Label"));
    }

    [Fact]
    public void The_class_name_of_a_nested_helper_is_its_enclosing_class()
    {
        Assert.Equal(nameof(ReflectionHelperTests), Nested.Name());
        Assert.Equal(nameof(ReflectionHelperTests), ReflectionHelper.GetCurrentClassName());
    }
}
