/*
 * Checks that a ServiceSeam answers with its latest member, falls back to earlier ones as members
 * leave, and to its constructor's default when none is left. Two hosts run in turn over one seam
 * to show that membership ends with the engine.
 */
using Platform.Services;

namespace Platform.Tests.Services;

public class ServiceSeamTests
{
    private interface IGreeter
    {
        string Greet();
    }

    private sealed class Greeter(string text) : IGreeter
    {
        public string Greet() => text;
    }

    /// <summary>
    /// Static and shared by both hosts, so an empty seam in the second cannot be due to a new
    /// instance.
    /// </summary>
    private static readonly ServiceSeam<IGreeter> Seam = new(new Greeter("absent"));

    [Fact]
    public void TheLatestMemberAnswersLeavingHandsBackAndAFreshEngineHasNone()
    {
        using (new HeadlessHost())
        {
            Assert.Equal("absent", Seam.Current.Greet());
            Assert.False(Seam.IsPresent);
            IDisposable first = Seam.Join(new Greeter("first"));
            IDisposable second = Seam.Join(new Greeter("second"));
            Assert.Equal("second", Seam.Current.Greet());
            Assert.Equal(new[] { "first", "second" }, Seam.Members.Select(m => m.Greet()));
            second.Dispose();
            // A repeated Dispose must do nothing; if it removed the latest member again, "first"
            // would be gone too.
            second.Dispose();
            Assert.Equal("first", Seam.Current.Greet());
            first.Dispose();
            Assert.Equal("absent", Seam.Current.Greet());
            Seam.Join(new Greeter("left behind"));
        }
        using (new HeadlessHost())
        {
            Assert.False(Seam.IsPresent);
            Assert.Empty(Seam.Members);
        }
    }
}
