/*
 * Runs the server program with operator arguments as a child process and checks its exit code and
 * printed text. Server and ServerAt do the launching; the second can also point the child at
 * another home folder. The database tests prepare data through an in-process service, dispose it,
 * run commands on the same file, and reopen the service to read what the commands stored. The last
 * test checks that starts with unsuitable listen addresses are refused.
 */
using System.Diagnostics;

namespace Cloud.Tests;

public sealed class OperatorCommandTests
{
    private static Task<(int Code, string Out)> Server(params string[] args) => ServerAt(null, args);

    /// <summary>
    /// Returns the exit code and everything printed, standard output first and standard error after
    /// it. A null home leaves the child with the inherited environment.
    /// </summary>
    private static async Task<(int Code, string Out)> ServerAt(string? home, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (home != null)
        {
            start.Environment["HOME"] = home;
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cloud.Server.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end before touching the
        // other could hang, with the child blocked on the full second pipe.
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

        var setResult = await Server("--db", backend.Target, "config", "set", "firsttaskstarcost", "3");
        Assert.True(setResult.Code == 0, setResult.Out);
        (int code, string events) = await Server("--db", backend.Target, "events", a.Uid);
        Assert.Equal(0, code);
        Assert.Contains("level_start[levelname:c01_l01]", events, StringComparison.Ordinal);
        // A config action that is not known must show in the exit code, so that a script calling
        // it can tell.
        Assert.NotEqual(0, (await Server("--db", backend.Target, "config", "drop")).Code);

        backend.Reopen();
        Assert.Equal("3", backend.Service.GetRemoteValues()["firsttaskstarcost"]);
    }

    /// <summary>
    /// The kind is set by the seeded value: for the number 1, "abc" is refused with exit code 1,
    /// while 2.5 passes although the message speaks of a whole number. For the text "hi", 12 is
    /// accepted.
    /// </summary>
    [Fact]
    public async Task AValueOfAnotherKindThanTheSeededOneIsRefused()
    {
        using var backend = new Backend("sqlite");
        backend.Service.Seed("{\"remoteValues\":{\"firsttaskstarcost\":1,\"motd\":\"hi\"}}");
        backend.Service.Dispose();
        (int code, string output) = await Server("--db", backend.Target, "config", "set", "firsttaskstarcost", "abc");
        Assert.Equal(1, code);
        Assert.Contains("firsttaskstarcost holds a whole number", output, StringComparison.Ordinal);
        Assert.Equal(0, (await Server("--db", backend.Target, "config", "set", "firsttaskstarcost", "2.5")).Code);
        Assert.Equal(0, (await Server("--db", backend.Target, "config", "set", "motd", "12")).Code);
        backend.Reopen();
        Assert.Equal("2.5", backend.Service.GetRemoteValues()["firsttaskstarcost"]);
    }

    [Fact]
    public async Task AStartThatCannotBeServedSafelyEndsInOneLine()
    {
        using var backend = new Backend("sqlite");
        // An empty folder beside the database serves as the child's home, so whatever a start
        // writes there can be seen afterwards.
        string home = Path.Combine(Path.GetDirectoryName(backend.Target)!, "home");
        Directory.CreateDirectory(home);
        backend.Service.Dispose();
        var cases = new (string[] Args, string Says)[]
        {
            (["--db", backend.Target, "--stand-in-providers", "--listen", "http://0.0.0.0:0"], "--stand-in-providers serves only loopback addresses"),
            (["--db", backend.Target, "--stand-in-providers", "--listen", "http://*:0"], "--stand-in-providers serves only loopback addresses"),
            (["--db", backend.Target, "--listen", "https://127.0.0.1:0"], "HTTPS needs a certificate"),
        };
        foreach ((string[] args, string says) in cases)
        {
            (int code, string output) = await ServerAt(home, args);
            Assert.Equal(1, code);
            Assert.StartsWith("cloud server: " + says, output, StringComparison.Ordinal);
            // Output and errors are joined, so one non-empty line in all means that no stack trace
            // or log line came along with the message.
            Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        // Nor does a start leave any key of the framework's under the home folder.
        Assert.Empty(Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories));
    }
}
