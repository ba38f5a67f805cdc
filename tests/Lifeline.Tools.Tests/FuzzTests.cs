using Lifeline.Fuzz;
using Lifeline.Runtime;

namespace Lifeline.Tools.Tests;

/// <summary>
/// A short, seeded run of every fuzz target: the hand-picked inputs, the sound samples and a few hundred
/// mutations each, the same cases on every run. The long runs are tools/fuzz.
/// </summary>
public sealed class FuzzTests
{
    public static TheoryData<string> Targets() => new(Runner.All().Select(t => t.Name));

    [Theory]
    [MemberData(nameof(Targets))]
    public void Every_input_is_handled_as_documented(string name)
    {
        EngineLog.ToConsole = false;
        var target = Runner.All().Single(t => t.Name == name);
        var r = Runner.Run(target, TimeSpan.FromSeconds(0.4), seed: 20261224, maxCases: 300);
        Assert.True(r.Cases > target.Seeds().Count(), $"{name}: only {r.Cases} cases ran");
        Assert.True(r.Failures == 0, $"{name}: {r.Failures} of {r.Cases} cases failed: " + string.Join("; ", r.Examples.Select(e => e.Why)));
    }

    // The property itself must see the faults it is there for, or a green run means nothing.
    [Fact]
    public void The_harness_fails_an_escaped_exception_and_a_stack_trace_in_the_log()
    {
        Assert.Contains("FormatException escaped", new Throwing().Run([1]));
        Assert.Contains("carries an exception", new Logging("Exception in Start: NullReferenceException: x\n   at Foo()").Run([1]));
        Assert.Contains("spans lines", FuzzTarget.NotOneLine(["a\rb"]));
        Assert.Null(new Logging("Error: levels.txt line 3: unknown word 'x'").Run([1]));
    }

    sealed class Throwing : FuzzTarget
    {
        public override string Name => "throwing";
        public override IEnumerable<byte[]> Seeds() => [[0]];
        public override string? Check(byte[] input) => throw new FormatException("bad");
    }

    sealed class Logging(string line) : FuzzTarget
    {
        public override string Name => "logging";
        public override IEnumerable<byte[]> Seeds() => [[0]];
        public override string? Check(byte[] input) { EngineLog.Write(line); return null; }
    }
}
