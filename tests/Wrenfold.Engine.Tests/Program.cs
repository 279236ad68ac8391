using Wrenfold.Engine.Tests.Drawing;

namespace Wrenfold.Engine.Tests;

/// <summary>The test assembly started as a program: the child process of one window test.</summary>
internal static class Program
{
    private static int Main(string[] args) =>
        WindowProcess.ChildMain(args) ?? throw new ArgumentException("Run the tests with dotnet test; this entry point only runs one window test.");
}
