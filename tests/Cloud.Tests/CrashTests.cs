/*
 * Runs the server as a child process, sends it profile writes over HTTP, kills it midway and then
 * opens the same database in process to see what each user's node holds. The ServerProcess
 * constructor returns only once the child has printed its address, so a transport can be built on
 * it at once. The test repeats start, write, kill and check until 200 writes are issued, on one
 * database file and with the same eight users. Two records carry over between rounds: the values
 * sent for each user, and the users with at least one confirmed write.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Cloud.Tests;

/// <summary>The server killed outright in the middle of profile writes never leaves a node half-written.</summary>
public sealed partial class CrashTests
{
    [GeneratedRegex(@"cloud server ready on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ReadyLine();

    private sealed class ServerProcess : IDisposable
    {
        public Process Process { get; }
        public Uri Address { get; }

        /// <summary>
        /// Blocks until the child prints its ready line. Port 0 lets the system choose a free port,
        /// so the address is known only from that line. If the child exits first, its standard
        /// output ends, ReadLine returns null and the loop falls through to the exception.
        /// </summary>
        public ServerProcess(string db)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Cloud.Server.dll");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { dll, "--db", db, "--listen", "http://127.0.0.1:0" })
            {
                start.ArgumentList.Add(a);
            }
            Process = Process.Start(start)!;
            // Standard error is read and thrown away, because a redirected pipe that nobody
            // empties fills up and then blocks the child on its next write.
            Process.ErrorDataReceived += (_, _) => { };
            Process.BeginErrorReadLine();
            string? line;
            while ((line = Process.StandardOutput.ReadLine()) != null)
            {
                Match m = ReadyLine().Match(line);
                if (m.Success)
                {
                    Address = new Uri(m.Groups[1].Value);
                    return;
                }
            }
            throw new InvalidOperationException("the server ended before it was ready");
        }

        public void Kill()
        {
            // The wait after the kill matters: the database is opened again right after this call,
            // and the old process must be gone by then.
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Kill();
            }
            Process.Dispose();
        }
    }

    private static string Profile(int user, int write)
    {
        // A profile-sized value whose every part names its write, so a torn row cannot pass for a whole one.
        var sb = new StringBuilder("{\"saveID\":\"").Append(user).Append('-').Append(write).Append("\",\"completedTasks\":[");
        for (int i = 0; i < 400; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("\"task").Append(i).Append("-w").Append(write).Append('"');
        }
        return sb.Append("],\"coin\":").Append(write).Append('}').ToString();
    }

    [Fact]
    public async Task KilledAtRandomMomentsDuring200WritesEveryNodeHoldsAWrittenValue()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloud-crash-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(dir, "cloud.db");
        var rng = new Random(1234);
        var users = new List<CloudSession>();
        using (CloudService setup = CloudService.Open(db))
        {
            for (int i = 0; i < 8; i++)
            {
                users.Add(setup.SignInAnonymously());
            }
        }
        // Grows over all rounds and is not cleared, since a node may still hold a value written
        // before an earlier kill.
        var attempted = users.ToDictionary(u => u.Uid, _ => new HashSet<string>());
        // Holds user ids, not values: once one write of a user is confirmed, that user's node may
        // no longer be empty. Continuations add to it on pool threads, hence the lock.
        var acknowledged = new HashSet<string>();
        int issued = 0;
        int kills = 0;
        try
        {
            while (issued < 200)
            {
                using var server = new ServerProcess(db);
                using var http = new HttpTransport(server.Address, TimeSpan.FromSeconds(30));
                // Next(5, 40) gives 5 to 39, and writes go out in fours, so a round issues 8 to 40
                // of them: a threshold of 5 is passed at 8. At 40 a round, 200 writes still take
                // five rounds, which is the least number of kills asserted at the end.
                int killAfter = issued + rng.Next(5, 40);
                var inFlight = new List<Task>();
                while (issued < 200 && issued < killAfter)
                {
                    // Four writes in the air at a time, so the kill lands while some are being stored.
                    for (int k = 0; k < 4 && issued < 200; k++, issued++)
                    {
                        CloudSession u = users[rng.Next(users.Count)];
                        string value = Profile(users.IndexOf(u), issued);
                        attempted[u.Uid].Add(value);
                        // The continuation notes a success and hands back the same task, and
                        // Unwrap passes its outcome on. Awaiting the stored task therefore also
                        // waits for the note to be made.
                        inFlight.Add(http.SetNodeAsync(u.Token, "registered_users/" + u.Uid, value, default)
                            .ContinueWith(t =>
                            {
                                if (t.IsCompletedSuccessfully)
                                {
                                    lock (acknowledged)
                                    {
                                        acknowledged.Add(u.Uid);
                                    }
                                }
                                return t;
                            }, TaskScheduler.Default).Unwrap());
                    }
                    // Waits for the first of the four just added and leaves the other three to
                    // overlap with the next batch or with the kill.
                    await inFlight[^4];
                }
                server.Kill();
                kills++;
                // Awaiting all of them before the check means no continuation is still adding to
                // the confirmed users. A failure other than CloudException ends the test.
                foreach (Task t in inFlight)
                {
                    try
                    {
                        await t;
                    }
                    catch (CloudException)
                    {
                        // Cut off by the kill: the write may or may not have landed, never half of it.
                    }
                }
                using CloudService check = CloudService.Open(db);
                foreach (CloudSession u in users)
                {
                    string? stored = check.GetNodeAsOperator("registered_users/" + u.Uid);
                    // Writes to one user can overlap, so the last one stored is not known, and any
                    // value sent for that user will do. An empty node passes only while none of
                    // the user's writes was confirmed.
                    Assert.True(stored == null ? !acknowledged.Contains(u.Uid) : attempted[u.Uid].Contains(stored),
                        $"after kill {kills}, node of user {users.IndexOf(u)} holds a value never written");
                }
            }
            Assert.True(kills >= 5);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
