/*
 * Checks what RemoteConfigGetLongValue returns as start-up proceeds: the caller's fallback before
 * the remote config handle exists, then the handle's value, and a value set on the server once it
 * is activated. Each test polls one device in its own CloudWorld.
 */
using Game.Core;

namespace Game.Tests.Core.Cloud;

public sealed class RemoteConfigTests
{
    [Fact]
    public void TheFirstTaskCostIsTheFallbackUntilTheHandleExistsThenNeverZero()
    {
        using var world = new CloudWorld();
        using var run = new DeviceRun(world, "A");
        var seen = new List<long>();
        Assert.True(run.Host.StepUntil(() =>
        {
            // Sampling inside the condition records the whole change from 7 to 1, so a passing 0
            // would be caught.
            seen.Add(run.Firebase.RemoteConfigGetLongValue("firsttaskstarcost", 7));
            return run.Host.Log.Contains("Firebase: FirstTimeInit Fetch Remote Config") && seen[^1] != 7;
        }, CloudWorld.MaxFrames));
        Assert.Equal(7, seen[0]);
        Assert.Equal(1, seen[^1]);
        Assert.DoesNotContain(0L, seen);
        Assert.Equal(1, run.Firebase.RemoteConfigGetLongValue("firsttaskstarcost", 7));
    }

    /// <summary>
    /// A levelset of 2 selects variant c, while 99 is read back unchanged but logs an error and
    /// gives variant a.
    /// </summary>
    [Theory]
    [InlineData("firsttaskstarcost", "3", 3L, 'a')]
    [InlineData("levelset", "2", 2L, 'c')]
    [InlineData("levelset", "99", 99L, 'a')]
    public async Task AnActivatedRemoteValueIsReadByLaterCalls(string key, string value, long read, char variant)
    {
        await using CloudWorld world = await CloudWorld.CreateAsync(overHttp: true);
        world.Service.SetRemoteValue(key, value);
        using DeviceRun run = new DeviceRun(world, "A").Started();
        run.Host.ExpectError("Remote levelset out of range: 99");
        // The fallback -1 equals no awaited value, so it cannot end the wait early.
        run.StepUntil(() => run.Firebase.RemoteConfigGetLongValue(key, -1) == read, key + " = " + value);
        Assert.Equal(variant, SaveSystem.ChapterVariantLetter());
        if (value == "99")
        {
            Assert.Contains("Remote levelset out of range: 99", run.Host.Errors);
        }
    }

    [Fact]
    public void AnUnknownKeyReadsZeroOnceTheHandleExists()
    {
        using var world = new CloudWorld();
        using DeviceRun run = new DeviceRun(world, "A").Started();
        Assert.Equal(0, run.Firebase.RemoteConfigGetLongValue("nosuchkey", 5));
        Assert.Equal(1.0, run.Client.RemoteConfig.GetDouble("starmultiplier1"));
    }
}
