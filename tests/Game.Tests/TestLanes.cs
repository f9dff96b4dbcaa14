using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Testing;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Game.Tests;

/// <summary>
/// Which test classes may run side by side. A class with <c>[Trait("Category", "Window")]</c> plays its probes in
/// programs of their own, each on a display of its own, and keeps nothing of the platform in this process: it
/// gets a collection of its own, and those collections run together (as many as the machine has cores). Every
/// other class drives the platform's static state, so they all share one collection, run one test at a time
/// beside the window classes; except a headless class marked <c>[Trait("Lane", "OwnProcesses")]</c>, whose cases each
/// run a program of their own and touch nothing of the platform here: it runs beside the others as a window class does.
/// </summary>
public sealed class TestLanes : IXunitTestCollectionFactory
{
    public const string HeadlessName = "Headless tests, one at a time";

    private readonly ITestAssembly assembly;
    private readonly ITestCollection headless;
    private readonly Dictionary<string, ITestCollection> windows = new();

    public TestLanes(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        assembly = testAssembly;
        headless = new TestCollection(testAssembly, null, HeadlessName);
    }

    public string DisplayName => "window classes side by side, the rest one at a time";

    public ITestCollection Get(ITypeInfo testClass)
    {
        if (!testClass.GetCustomAttributes(typeof(TraitAttribute)).Any(t => IsWindowTrait(t) || IsProcessTrait(t))) return headless;
        lock (windows)
        {
            if (!windows.TryGetValue(testClass.Name, out var collection))
                windows[testClass.Name] = collection = new TestCollection(assembly, null, "Window: " + testClass.Name);
            return collection;
        }
    }

    /// <summary>Whether a test class runs with the window classes.</summary>
    public static bool IsWindowClass(Type type)
    {
        for (Type? t = type; t != null; t = t.BaseType)
            if (t.CustomAttributes.Any(a => a.AttributeType == typeof(TraitAttribute) &&
                    a.ConstructorArguments.Select(c => c.Value as string).SequenceEqual(["Category", "Window"])))
                return true;
        return false;
    }

    /// <summary>Whether a test class runs only programs of its own, beside the other lanes.</summary>
    public static bool IsProcessClass(Type type) =>
        type.CustomAttributes.Any(a => a.AttributeType == typeof(TraitAttribute) &&
            a.ConstructorArguments.Select(c => c.Value as string).SequenceEqual(["Lane", "OwnProcesses"]));

    private static bool IsWindowTrait(IAttributeInfo trait) =>
        trait.GetConstructorArguments().Select(c => c as string).SequenceEqual(["Category", "Window"]);

    private static bool IsProcessTrait(IAttributeInfo trait) =>
        trait.GetConstructorArguments().Select(c => c as string).SequenceEqual(["Lane", "OwnProcesses"]);
}

/// <summary>
/// Keeps the lanes honest: a test that opens a window must sit in a window class (else it runs in the headless
/// lane, one at a time, and in headless runs that have no display), and a window class must not start a headless
/// platform in this process (it would share the static state with the headless test running beside it).
/// </summary>
internal static class LaneGuard
{
#pragma warning disable CA2255 // the checks are set before any test of this assembly runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        WindowRun.WindowOpening = WindowOpening;
        HeadlessFixture.Starting = HeadlessStarting;
        // Every window class starts at once and its thread waits there for a probe's turn: enough threads that the
        // headless lane never waits for one.
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 256), ports);
    }

    private static string? WindowOpening(IReadOnlyList<string> args)
    {
        var test = RunningTestClass();
        if (test != null && !TestLanes.IsWindowClass(test))
            throw new InvalidOperationException(
                $"{test.FullName} opens a window ({string.Join(' ', args)}) but its class lacks [Trait(\"Category\", \"Window\")]: " +
                "add it, so the class runs with the window tests and stays out of headless runs");
        return test?.FullName;
    }

    private static void HeadlessStarting()
    {
        var test = RunningTestClass();
        if (test != null && TestLanes.IsProcessClass(test))
            throw new InvalidOperationException(
                $"{test.FullName} runs beside the headless lane ([Trait(\"Lane\", \"OwnProcesses\")]) but starts a headless platform in the " +
                "test process: take the trait off, so the class runs one test at a time with the other headless classes");
        if (test != null && TestLanes.IsWindowClass(test))
            throw new InvalidOperationException(
                $"{test.FullName} is a window class but starts a headless platform in the test process, where a headless test " +
                "may be running beside it: have the probe report what the test needs, or move that case to a headless class");
    }

    /// <summary>The test class whose test is on this thread's stack (the outermost frame of this assembly), or null.</summary>
    internal static Type? RunningTestClass()
    {
        Type? found = null;
        foreach (var frame in new StackTrace(1).GetFrames())
        {
            var type = frame.GetMethod()?.DeclaringType;
            if (type == null || type.Assembly != typeof(LaneGuard).Assembly) continue;
            while (type.DeclaringType != null) type = type.DeclaringType;
            found = type;
        }
        return found != null && found.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>().Any()) ? found : null;
    }
}
