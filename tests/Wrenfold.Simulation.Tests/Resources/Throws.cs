/*
 * Wraps Assert.Throws so that tests compare the exact exception type along with its argument name
 * or message.
 */
namespace Wrenfold.Simulation.Tests;

/// <summary>Asserts the exact error kinds of the simulation layer, with their messages and argument names.</summary>
internal static class Throws
{
    public static void ArgumentError(Action act, string message, string? paramName = null)
    {
        // Assert.Throws accepts no derived type, so an ArgumentNullException or
        // ArgumentOutOfRangeException fails here.
        var error = Assert.Throws<ArgumentException>(act);
        Assert.Equal(paramName, error.ParamName);
        // The framework appends the parameter name to Message, so the expected text is built
        // through the same constructor instead of being compared raw.
        Assert.Equal(new ArgumentException(message, paramName).Message, error.Message);
    }

    public static void Missing(Action act, string paramName) =>
        Assert.Equal(paramName, Assert.Throws<ArgumentNullException>(act).ParamName);

    public static void OutOfRange(Action act, string paramName) =>
        Assert.Equal(paramName, Assert.Throws<ArgumentOutOfRangeException>(act).ParamName);

    public static void InvalidOperation(Action act, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(act).Message);
}
