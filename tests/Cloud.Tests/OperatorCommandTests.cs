using System.Diagnostics;

namespace Cloud.Tests;

public sealed class OperatorCommandTests
{
    private static async Task<(int Code, string Out)> Server(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cloud.Server.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, output + await err);
    }

    [Fact]
    public async Task ConfigSetAndTheEventListingWorkOnTheDatabase()
    {
        using var backend = new Backend("sqlite");
        CloudSession a = backend.Service.SignInAnonymously();
        backend.Service.LogEvent(a.Token, new AnalyticsEvent("level_start", [AnalyticsParam.Of("levelname", "c01_l01")]));
        backend.Service.Dispose();

        Assert.Equal(0, (await Server("--db", backend.Target, "config", "set", "firsttaskstarcost", "3")).Code);
        (int code, string events) = await Server("--db", backend.Target, "events", a.Uid);
        Assert.Equal(0, code);
        Assert.Contains("level_start[levelname:c01_l01]", events, StringComparison.Ordinal);
        Assert.NotEqual(0, (await Server("--db", backend.Target, "config", "drop")).Code);

        backend.Reopen();
        Assert.Equal("3", backend.Service.GetRemoteValues()["firsttaskstarcost"]);
    }
}
