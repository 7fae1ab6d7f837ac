using System.Reflection;
using Microsoft.Xna.Framework;

namespace Brasshold.WindowTests;

/// <summary>
/// A test that opens a window without saying so crashes the whole test run on a machine without a
/// display. Classes that build a MonoGame game mark their tests as window tests.
/// </summary>
public sealed class WindowTestMarksTests
{
    [Fact]
    public void Every_test_of_a_class_that_builds_a_game_is_a_window_test()
    {
        var unmarked = typeof(WindowTestMarksTests).Assembly.GetTypes()
            .Where(t => t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic).Any(n => typeof(Game).IsAssignableFrom(n)))
            .SelectMany(t => t.GetMethods())
            .Where(m => m.GetCustomAttributes<FactAttribute>().Any(a => a is not (WindowFactAttribute or WindowTheoryAttribute)))
            .Select(m => $"{m.DeclaringType!.Name}.{m.Name}")
            .ToList();

        Assert.Empty(unmarked);
    }
}
