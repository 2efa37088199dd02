/*
 * Gives the tests a second, unrelated class whose Level starts at 1.
 */
namespace Kiln.Lua.Tests.Binding;

public class Gauge
{
    public int Level { get; set; } = 1;
}
