/*
 * Checks that disposing a HeadlessHost throws when an error was logged that no ExpectError call
 * covered, first with a host that must throw and then with one that must not.
 */
namespace Platform.Tests.Hosting;

public class HeadlessHostErrorTests
{
    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("fault in a frame");
    }

    [Fact]
    public void AnErrorLineTheTestDidNotDeclareFailsTheRunAndADeclaredOneDoesNot()
    {
        // No using here, because Dispose is the call under test and is expected to throw.
        var host = new HeadlessHost();
        Debug.LogError("the tide table is missing");
        // The exception from Update does not leave Step; it becomes an error line, the second of
        // the two counted below.
        new GameObject("thrower").AddComponent<Thrower>();
        host.Step();
        var e = Assert.Throws<UnexpectedErrorLogException>(host.Dispose);
        Assert.Equal(2, e.Lines.Count);
        Assert.Contains("the tide table is missing", e.Lines[0], StringComparison.Ordinal);
        Assert.Contains("fault in a frame", e.Lines[1], StringComparison.Ordinal);

        var declared = new HeadlessHost();
        // Part of the line is enough to declare it.
        declared.ExpectError("tide table");
        Debug.LogError("the tide table is missing");
        Debug.LogWarning("a warning is not an error");
        declared.Dispose();
    }
}
