/*
 * Checks calls made by name through HostClass on an object registered with HostClassRegistry. The
 * constructor registers a Sample under a class name, the tests open a HostClass for that name, and
 * CallStatic picks the method from the name and the argument types. Sample records its void calls
 * in Calls, so a test can see which overload ran. The registration is removed again in Dispose.
 */
using Veltra.Engine.HostBridge;

namespace Veltra.Engine.Tests.HostBridge;

public sealed class HostClassTests : IDisposable
{
    private sealed class Sample
    {
        public readonly List<string> Calls = new();

        public string Echo(string text) => text;

        public int Twice(int value) => value * 2;

        public void Wait(long milliseconds) => Calls.Add($"long {milliseconds}");

        public void Wait(int milliseconds) => Calls.Add($"int {milliseconds}");

        public void Pair(string a, string b) => Calls.Add($"{a ?? "null"},{b ?? "null"}");

        public void Broken() => throw new InvalidOperationException("host failed");
    }

    private readonly Sample _sample = new();

    public HostClassTests() => HostClassRegistry.Register("com.test.Sample", _sample);

    public void Dispose() => HostClassRegistry.Unregister("com.test.Sample");

    [Fact]
    public void Calls_reach_the_method_of_that_name_and_argument_types()
    {
        using var host = new HostClass("com.test.Sample");

        Assert.Equal("hi", host.CallStatic<string>("Echo", "hi"));
        Assert.Null(host.CallStatic<string>("Echo", (string)null));
        Assert.Equal(42, host.CallStatic<int>("Twice", 21));
        // 5L and 5 differ only in type, so the recorded text proves that the matching overload was
        // chosen and no widening took place.
        host.CallStatic("Wait", 5L);
        host.CallStatic("Wait", 5);
        // A null carries no type of its own, yet it must still match a string parameter.
        host.CallStatic("Pair", null, null);
        Assert.Equal(new[] { "long 5", "int 5", "null,null" }, _sample.Calls);
    }

    [Fact]
    public void Calls_that_cannot_be_made_raise_a_host_call_error()
    {
        Assert.Throws<HostCallException>(() => new HostClass("com.test.Unknown"));
        using var host = new HostClass("com.test.Sample");
        Assert.Throws<HostCallException>(() => host.CallStatic("Missing"));
        Assert.Throws<HostCallException>(() => host.CallStatic("Echo", 1));
        // Echo accepts the argument, but its string result cannot be returned as an int.
        Assert.Throws<HostCallException>(() => host.CallStatic<int>("Echo", "x"));
        // Assert.Throws wants the exact type, so a double argument must fail with
        // ArgumentException itself and not with HostCallException.
        Assert.Throws<ArgumentException>(() => host.CallStatic("Echo", 1.5));
    }

    [Fact]
    public void Failures_of_the_host_method_reach_the_caller_unwrapped()
    {
        using var host = new HostClass("com.test.Sample");
        // The exact type is required here too, so an exception wrapped by reflection would fail
        // the test.
        Assert.Equal("host failed", Assert.Throws<InvalidOperationException>(() => host.CallStatic("Broken")).Message);
    }
}
