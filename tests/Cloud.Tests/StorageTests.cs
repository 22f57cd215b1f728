/*
 * Runs one set of storage rules against two databases, and adds checks on the SQLite file itself.
 * StorageTests finds the public static methods of StorageContract by reflection and passes their
 * names to a theory for SQLite and one for PostgreSQL; Run then invokes the named method on a
 * fresh Backend. The contract methods act through the backend's service, mostly as a user with a
 * token, and look at the result through the operator calls, which need none. Some call Reopen or
 * move the backend's clock, so a backend is not shared between cases. SqliteFileTests opens its
 * own backend and reads or damages the file on disk.
 */
using System.Reflection;

namespace Cloud.Tests;

/// <summary>
/// What the service's storage must do, run on SQLite always and on PostgreSQL where one is given.
/// Each public static method of <see cref="StorageContract"/> is one case.
/// </summary>
public sealed class StorageTests
{
    /// <summary>
    /// A new public static method on the contract becomes a case on both databases without being
    /// listed anywhere. Helpers there must be private, or they would be run as cases too.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (MethodInfo m in typeof(StorageContract).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            data.Add(m.Name);
        }
        return data;
    }

    /// <summary>
    /// Looks the method up by name alone, so names must be unique, and passes the backend as its
    /// only argument. A void method makes Invoke return null and is finished by then; a Task is
    /// awaited, so the backend is not disposed under a running case.
    /// </summary>
    private static async Task Run(string kind, string name)
    {
        using var backend = new Backend(kind);
        if (typeof(StorageContract).GetMethod(name)!.Invoke(null, [backend]) is Task running)
        {
            await running;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public Task Sqlite(string name) => Run("sqlite", name);

    [PostgresTheory]
    [MemberData(nameof(Cases))]
    public Task Postgres(string name) => Run("postgres", name);
}

/// <summary>
/// Holds the rules themselves. A case takes one Backend, returns void or Task, and fails by
/// throwing.
/// </summary>
public static class StorageContract
{
    /// <summary>
    /// Assert.Throws wants exactly CloudException, so neither a call that succeeds nor one that
    /// throws a derived type passes here.
    /// </summary>
    private static CloudErrorKind Refusal(Action call) => Assert.Throws<CloudException>(call).Kind;

    public static void AnonymousUsersAreDistinctAndResumeAcrossRestart(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        CloudSession c = b.Service.SignInAnonymously();
        Assert.NotEqual(a.Uid, c.Uid);
        Assert.True(a.IsAnonymous);
        // Closes and opens the storage again, so the account and the means to check its token must
        // have been kept outside the service object.
        b.Reopen();
        CloudSession again = b.Service.Resume(a.Token);
        Assert.Equal(a.Uid, again.Uid);
        Assert.True(again.IsAnonymous);
    }

    public static void ANodeIsReplacedWholeAndReadBackExactly(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        string node = "registered_users/" + a.Uid;
        Assert.Null(b.Service.GetNode(a.Token, node));
        b.Service.SetNode(a.Token, node, "{\"coin\":5,\"stars\":3,\"list\":[1,2]}");
        // The odd spacing is deliberate: the text must come back character for character. The
        // missing stars and list show that a write replaces the old value and is not merged into
        // it.
        const string second = "{ \"coin\" : 7 }";
        b.Service.SetNode(a.Token, node, second);
        Assert.Equal(second, b.Service.GetNode(a.Token, node));
        b.Service.SetNode(a.Token, node + "/extra", "[true]");
        Assert.Equal("[true]", b.Service.GetNode(a.Token, node + "/extra"));
        // A child written on its own path also shows up in its parent. Spaces are stripped first,
        // because only the content is promised once the parent has been put together, not its
        // layout.
        Assert.Contains("\"extra\":[true]", b.Service.GetNode(a.Token, node)!.Replace(" ", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // Taking the parent away must take the child with it, even though the child was written
        // under its own path.
        b.Service.RemoveNode(a.Token, node);
        Assert.Null(b.Service.GetNode(a.Token, node));
        Assert.Null(b.Service.GetNode(a.Token, node + "/extra"));
    }

    /// <summary>
    /// Tries reads, writes and removals by a stranger and by the owner outside the owned node. The
    /// final operator reads confirm that none of the refused calls changed anything.
    /// </summary>
    public static void AccessRulesHoldForEveryCaller(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        CloudSession other = b.Service.SignInAnonymously();
        b.Service.SetNodeAsOperator("config", "{\"motd\":\"hi\"}");
        b.Service.SetNode(a.Token, "registered_users/" + a.Uid, "{\"coin\":1}");

        // Any signed-in user may read config; only writing to it is refused, including to a path
        // below it.
        Assert.Equal("{\"motd\":\"hi\"}", b.Service.GetNode(other.Token, "config"));
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.GetNode(other.Token, "registered_users/" + a.Uid)));
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.SetNode(other.Token, "registered_users/" + a.Uid, "{}")));
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.RemoveNode(other.Token, "registered_users/" + a.Uid)));
        // The parent of all profiles is closed to reading as well, since its value would contain
        // those of other users.
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.GetNode(other.Token, "registered_users")));
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.SetNode(a.Token, "config", "{}")));
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.SetNode(a.Token, "config/motd", "\"x\"")));
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.SetNode(a.Token, "elsewhere", "{}")));
        // Malformed paths are told apart from forbidden ones: dots, quotes, a blank, an empty part
        // and an empty path give BadRequest, even under the caller's own node.
        foreach (string bad in new[] { "registered_users/" + a.Uid + "/..", "registered_users/a.b", "registered_users/a\"b", "registered_users/a'b", "registered_users//x", "", "registered_users/a b" })
        {
            Assert.Equal(CloudErrorKind.BadRequest, Refusal(() => b.Service.SetNode(a.Token, bad, "{}")));
        }
        Assert.Equal(CloudErrorKind.BadRequest, Refusal(() => b.Service.SetNode(a.Token, "registered_users/" + a.Uid, "{\"coin\":")));
        Assert.Equal("{\"coin\":1}", b.Service.GetNodeAsOperator("registered_users/" + a.Uid));
        Assert.Equal("{\"motd\":\"hi\"}", b.Service.GetNodeAsOperator("config"));
    }

    public static void ForgedAndExpiredTokensAreRefused(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        // A token has three parts divided by dots: header, payload and signature. The forgeries
        // below reuse the real payload, so that only the header or the signature is wrong.
        string[] parts = a.Token.Split('.');
        string otherSigned = new TokenIssuer(new byte[32], b.Clock).Issue(a.Uid);
        // A header claiming that no signature is needed, followed by the real payload and an empty
        // third part. The padding is trimmed because tokens carry base64 without it.
        string noneAlg = Convert.ToBase64String("{\"alg\":\"none\",\"typ\":\"JWT\"}"u8.ToArray()).TrimEnd('=') + "." + parts[1] + ".";
        foreach (string forged in new[] { parts[0] + "." + parts[1] + "." + parts[2][..^2] + "AA", otherSigned, noneAlg, "", "garbage" })
        {
            Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.GetNode(forged, "registered_users/" + a.Uid)));
        }
        // One second past the lifetime on the backend's own clock, so the token that was good
        // until now is refused without any waiting.
        b.Clock.Now += TokenIssuer.Lifetime + TimeSpan.FromSeconds(1);
        Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.SetNode(a.Token, "registered_users/" + a.Uid, "{}")));
        Assert.Null(b.Service.GetNodeAsOperator("registered_users/" + a.Uid));
    }

    public static void LinkedIdentitiesFindTheirAccount(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        CloudSession linked = b.Service.LinkIdentity(a.Token, new CloudIdentity("google", "g-123", "Player@Example.org"), "Player");
        Assert.False(linked.IsAnonymous);
        Assert.Equal(["google"], linked.Providers);
        Assert.Equal(a.Uid, b.Service.FindUserByEmail("player@example.ORG"));
        Assert.Equal(a.Uid, b.Service.SignInWithIdentity("google", "g-123")!.Uid);
        // The provider is part of the identity: the same id under another provider finds nobody,
        // and the answer is null, not an exception.
        Assert.Null(b.Service.SignInWithIdentity("apple", "g-123"));

        CloudSession other = b.Service.SignInAnonymously();
        // An identity belongs to one account. A second account that tries to link it is refused,
        // and the identity is not moved over.
        Assert.Equal(CloudErrorKind.Forbidden, Refusal(() => b.Service.LinkIdentity(other.Token, new CloudIdentity("google", "g-123", null))));
    }

    /// <summary>
    /// Gives the account something in each place first, an identity, a node and an event, and then
    /// checks that each of them is gone and the token no longer resumes.
    /// </summary>
    public static void DeletionTakesTheAccountItsNodeAndEvents(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        b.Service.LinkIdentity(a.Token, new CloudIdentity("apple", "ap-1", "x@example.org"));
        b.Service.SetNode(a.Token, "registered_users/" + a.Uid, "{\"coin\":1}");
        b.Service.LogEvent(a.Token, new AnalyticsEvent("user_login", []));
        b.Service.DeleteUser(a.Token);
        Assert.Null(b.Service.GetNodeAsOperator("registered_users/" + a.Uid));
        Assert.Null(b.Service.FindUserByEmail("x@example.org"));
        Assert.Empty(b.Service.ListEvents(a.Uid));
        Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.Resume(a.Token)));
    }

    public static void RemoteValuesReadAsTheGameReadsThem(Backend b)
    {
        b.Service.Seed("{\"remoteValues\":{\"firsttaskstarcost\":1,\"starmultiplier1\":1.5},\"nodes\":{\"config\":{\"v\":1}}}");
        b.Service.SetRemoteValue("firsttaskstarcost", "3");
        // Seeding fills only what is not there yet. The second seed offers 1 and v 2, but the
        // operator's 3 and the first v 1 stay, so seeding again at a later start does not undo
        // changes.
        b.Service.Seed("{\"remoteValues\":{\"firsttaskstarcost\":1},\"nodes\":{\"config\":{\"v\":2}}}");
        IReadOnlyDictionary<string, string> values = b.Service.GetRemoteValues();
        Assert.Equal(3, CloudProtocol.ToLong(values["firsttaskstarcost"]));
        Assert.Equal(1.5, CloudProtocol.ToDouble(values["starmultiplier1"]));
        // The key is absent, so GetValueOrDefault passes null, which ToLong turns into 0.
        Assert.Equal(0, CloudProtocol.ToLong(values.GetValueOrDefault("nokey")));
        Assert.Equal("{\"v\":1}", b.Service.GetNodeAsOperator("config"));
        Assert.Equal(CloudErrorKind.BadRequest, Refusal(() => b.Service.SetRemoteValue("a'b", "1")));
    }

    public static void EventsAreStoredPerUserWithTypedParameters(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        var e = new AnalyticsEvent("level_finished", [AnalyticsParam.Of("levelname", "L1"), AnalyticsParam.Of("coins", 5L), AnalyticsParam.Of("swaptodrop", 0.5)]);
        b.Service.LogEvent(a.Token, e);
        // A null token is allowed for events: this one is kept without a user and is found under
        // the empty id, not in the user's list.
        b.Service.LogEvent(null, new AnalyticsEvent("manual_first_open", []));
        StoredEvent stored = Assert.Single(b.Service.ListEvents(a.Uid));
        Assert.Equal("level_finished[levelname:L1][coins:5][swaptodrop:0.5]", CloudService.FormatEvent(stored.Event));
        // Kinds must survive storage: 5 comes back as a Long and 0.5 as a Double, not as text.
        Assert.Equal([ParamKind.Text, ParamKind.Long, ParamKind.Double], stored.Event.Params.Select(p => p.Kind));
        Assert.Single(b.Service.ListEvents(""));
    }

    /// <summary>
    /// Sixteen threads write sixteen different children of one node at once. If a write read the
    /// parent, changed it and stored it without regard to the others, some keys would be lost. Five
    /// rounds give such a loss more chances to show.
    /// </summary>
    public static void ConcurrentChildWritesUnderOneProfileKeepEveryKey(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        string node = "registered_users/" + a.Uid;
        for (int round = 0; round < 5; round++)
        {
            b.Service.SetNode(a.Token, node, "{\"init\":1}");
            // Opens only when all 16 bodies have arrived, so the loop needs 16 workers at the same
            // time. A lower degree of parallelism would leave it waiting for ever.
            using var go = new Barrier(16);
            Parallel.For(0, 16, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            {
                go.SignalAndWait();
                b.Service.SetNode(a.Token, node + "/k" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            });
            string stored = b.Service.GetNode(a.Token, node)!;
            for (int i = 0; i < 16; i++)
            {
                Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Service.GetNode(a.Token, node + "/k" + i));
            }
            // The key that was there before the race must survive it as well.
            Assert.Contains("\"init\":1", stored, StringComparison.Ordinal);
        }
    }

    public static async Task TheServersProfileWriteKeepsTheTreeAndTheSessionRules(Backend b)
    {
        // The server's profile write (one trip on PostgreSQL) against what it must not skip.
        Task Put(CloudCaller caller, string path, string json) => b.Service.SetNodeForCallerAsync(caller, path, json);
        CloudSession a = b.Service.SignInAnonymously();
        // The token is checked once, here, and the resulting caller is used for all the writes
        // below. That is what makes the last part meaningful, where the session ends after this
        // check.
        CloudCaller who = b.Service.Tokens.CheckCaller(a.Token);
        string node = "registered_users/" + a.Uid;

        // Rows stored below the profile go with a write of the whole profile.
        await Put(who, node + "/old", "{\"x\":1}");
        await Put(who, node, "{\"coin\":2}");
        // The child had been stored through its own path, and the new profile does not mention it,
        // so it must no longer be found.
        Assert.Null(b.Service.GetNode(a.Token, node + "/old"));
        Assert.Equal("{\"coin\":2}", b.Service.GetNode(a.Token, node));

        // Under a stored top-level node the profile is written inside it, not beside it.
        b.Service.SetNodeAsOperator(CloudProtocol.UsersNode, "{\"someone\":{\"coin\":9}}");
        await Put(who, node, "{\"coin\":3}");
        Assert.Equal("{\"coin\":3}", b.Service.GetNode(a.Token, node));
        // Reads the whole top-level value, to see that the neighbour's entry is intact and that
        // the profile now sits inside the same value.
        string top = b.Service.GetNodeAsOperator(CloudProtocol.UsersNode)!;
        Assert.Contains("\"someone\":{\"coin\":9}", top, StringComparison.Ordinal);
        Assert.Contains("\"" + a.Uid + "\":{\"coin\":3}", top, StringComparison.Ordinal);
        // Clears the top-level value, so that the next write meets no stored parent.
        b.Service.SetNodeAsOperator(CloudProtocol.UsersNode, null);

        // A signed-out device's write is refused and writes nothing, its account untouched.
        await Put(who, node, "{\"coin\":4}");
        b.Service.SignOut(who);
        // The caller was checked before the sign-out, so the refusal has to come from the write
        // itself looking at the session again.
        Assert.Equal(CloudErrorKind.Unauthorized, (await Assert.ThrowsAsync<CloudException>(() => Put(who, node, "{\"coin\":5}"))).Kind);
        Assert.Equal("{\"coin\":4}", b.Service.GetNodeAsOperator(node));
    }

    public static void ManyDevicesClaimingOneIdentityAtOnceLeaveExactlyOneOwner(Backend b)
    {
        // Links: one wins, the others get the answer for an identity another account has.
        CloudSession[] users = Enumerable.Range(0, 8).Select(_ => b.Service.SignInAnonymously()).ToArray();
        // All eight accounts present the same credential, so they compete for one identity.
        var credential = new CloudCredential("google", b.Service.IssueProviderToken("google", "g-race", "race@example.org"));
        // Each thread writes to its own index only, so the array needs no lock.
        var outcomes = new string[users.Length];
        using (var go = new Barrier(users.Length))
        {
            Parallel.For(0, users.Length, new ParallelOptions { MaxDegreeOfParallelism = users.Length }, i =>
            {
                go.SignalAndWait();
                try
                {
                    // Even indexes use one link call and odd ones the other, so both race each
                    // other. They report a taken identity differently, by a Forbidden
                    // CloudException with a fixed message or by a CloudAccountLinkException
                    // carrying a credential, and both count as "taken". Other exceptions are not
                    // caught and fail the case.
                    outcomes[i] = i % 2 == 0
                        ? "linked " + b.Service.LinkWithCredential(users[i].Token, credential).Uid
                        : "linked " + b.Service.LinkAndRetrieveWithCredential(users[i].Token, credential).Uid;
                }
                catch (CloudException e) when (e.Kind == CloudErrorKind.Forbidden && e.Message == CloudService.AlreadyLinkedMessage)
                {
                    outcomes[i] = "taken";
                }
                catch (CloudAccountLinkException e) when (e.UpdatedCredential != null)
                {
                    outcomes[i] = "taken";
                }
            });
        }
        // Single fails on no winner as well as on two; the slice then cuts "linked " off and
        // leaves the user id. The other seven must have been told that the identity is taken.
        string winner = Assert.Single(outcomes, o => o.StartsWith("linked ", StringComparison.Ordinal))["linked ".Length..];
        Assert.Equal(users.Length - 1, outcomes.Count(o => o == "taken"));
        // Signing in with the contested credential must lead to the account that was told it had
        // won.
        Assert.Equal(winner, b.Service.SignInWithCredential(credential).Uid);
        // A lost race must leave no trace on the losers: their sessions still work and they have
        // no provider linked.
        foreach (CloudSession u in users.Where(u => u.Uid != winner))
        {
            Assert.True(b.Service.Resume(u.Token).IsAnonymous);
        }

        // Sign-ins with a new identity: every device lands in the one account made for it.
        var fresh = new CloudCredential("apple", b.Service.IssueProviderToken("apple", "ap-race", null));
        var uids = new string[12];
        using (var go = new Barrier(uids.Length))
        {
            Parallel.For(0, uids.Length, new ParallelOptions { MaxDegreeOfParallelism = uids.Length }, i =>
            {
                go.SignalAndWait();
                uids[i] = b.Service.SignInWithCredential(fresh).Uid;
            });
        }
        // Twelve sign-ins at once, one distinct id: the first creates the account and the rest
        // must find it, not create their own.
        Assert.Single(uids.Distinct());
    }

    public static void AfterDeletionOrSignOutEveryTokenOfTheSessionIsRefused(Backend b)
    {
        CloudSession first = b.Service.SignInAnonymously();
        string node = "registered_users/" + first.Uid;
        b.Service.SetNode(first.Token, node, "{\"coin\":1}");
        // A second device on the same account keeps its own session.
        b.Service.LinkIdentity(first.Token, new CloudIdentity("google", "g-two", "two@example.org"));
        CloudSession second = b.Service.SignInWithIdentity("google", "g-two")!;
        // Resuming gives another token for the same session, so signing out with the older one
        // must end this one too.
        CloudSession renewed = b.Service.Resume(second.Token);

        b.Service.SignOut(second.Token);
        Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.SetNode(renewed.Token, node, "{}")));
        Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.Resume(second.Token)));
        // The first device has a session of its own on the same account and goes on writing after
        // the other has signed out.
        b.Service.SetNode(first.Token, node, "{\"coin\":2}");

        // A token made before sessions were kept holds only while its user does.
        string legacy = b.Service.Tokens.Issue(first.Uid);
        // Issued straight from the user id, with no sign-in behind it. It is accepted while the
        // account exists, and the loop below shows it refused once the account is deleted.
        Assert.Equal(first.Uid, b.Service.Resume(legacy).Uid);

        b.Service.DeleteUser(first.Token);
        foreach (string token in new[] { first.Token, legacy })
        {
            Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.SetNode(token, node, "{\"coin\":3}")));
            Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.LogEvent(token, new AnalyticsEvent("level_start", []))));
            Assert.Equal(CloudErrorKind.Unauthorized, Refusal(() => b.Service.Resume(token)));
        }
        Assert.Null(b.Service.GetNodeAsOperator(node));
        Assert.Empty(b.Service.ListEvents(first.Uid));
    }

    public static void AWriteThatWouldNestTooDeepIsRefusedAndTheNodeStaysWhole(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        string node = "registered_users/" + a.Uid;
        // Nested(3) gives "[[[]]]": as many arrays inside one another as asked for.
        static string Nested(int depth) => new string('[', depth) + new string(']', depth);
        b.Service.SetNode(a.Token, node, "{\"init\":1}");
        // The node itself is one level, so MaxDepth - 1 arrays below it come to exactly MaxDepth,
        // the deepest that is allowed.
        b.Service.SetNode(a.Token, node + "/fits", Nested(CloudService.MaxDepth - 1));
        Assert.Equal(CloudErrorKind.BadRequest, Refusal(() => b.Service.SetNode(a.Token, node + "/deep", Nested(CloudService.MaxDepth))));
        // The limit counts from the node and not from the written value. Here the node and x are
        // two levels, and MaxDepth - 1 arrays below them make MaxDepth + 1.
        Assert.Equal(CloudErrorKind.BadRequest, Refusal(() => b.Service.SetNode(a.Token, node + "/x/y", Nested(CloudService.MaxDepth - 1))));
        // Writes and reads after the refusals must still work, which they could not if a value too
        // deep to read back had been stored in the node.
        b.Service.SetNode(a.Token, node + "/later", "2");
        Assert.Equal("2", b.Service.GetNode(a.Token, node + "/later"));
        Assert.Equal(Nested(CloudService.MaxDepth - 1), b.Service.GetNode(a.Token, node + "/fits"));
        Assert.Null(b.Service.GetNode(a.Token, node + "/deep"));
    }

    public static void ReplacingANodeDropsItsDescendantsAndNoNeighbours(Backend b)
    {
        CloudSession a = b.Service.SignInAnonymously();
        string node = "registered_users/" + a.Uid;
        // Rows stored below the node on their own, and beside it under names that share its start.
        b.Service.SetNodeAsOperator(node + "/a/b", "1");
        b.Service.SetNodeAsOperator(node + "/c", "2");
        // All of these begin with the node's path but are not below it, so a prefix match without
        // the slash would wrongly take them. In ASCII, '-' sorts before '/' and '0' directly after
        // it, which tries both ends of a range, and '_' stands for any character in an SQL LIKE
        // pattern.
        foreach (string neighbour in new[] { node + "-x/a", node + "0/a", node + "_/a", node + "Z/a" })
        {
            b.Service.SetNodeAsOperator(neighbour, "3");
        }
        b.Service.SetNode(a.Token, node, "{\"coin\":1}");
        Assert.Null(b.Service.GetNode(a.Token, node + "/a/b"));
        Assert.Null(b.Service.GetNode(a.Token, node + "/c"));
        Assert.Equal("{\"coin\":1}", b.Service.GetNode(a.Token, node));
        foreach (string neighbour in new[] { node + "-x/a", node + "0/a", node + "_/a", node + "Z/a" })
        {
            Assert.Equal("3", b.Service.GetNodeAsOperator(neighbour));
        }
        b.Service.DeleteUser(a.Token);
        // Deleting the account also removes by path, and must stop at the same border.
        Assert.Equal("3", b.Service.GetNodeAsOperator(node + "-x/a"));
    }
}

/// <summary>What the SQLite file itself holds and how it is checked.</summary>
public sealed class SqliteFileTests
{
    /// <summary>
    /// Looks at the raw file, because a deleted row can leave its bytes behind in free space where
    /// no query would show them.
    /// </summary>
    [Fact]
    public void TheFileIsTheOwnersAloneAndADeletedAccountLeavesNoTraceInIt()
    {
        using var b = new Backend("sqlite");
        // Unix permission bits cannot be read on Windows, so the check for owner read and write
        // only, with nothing for group or others, is left out there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(b.Target));
        }
        // This account stays and serves as the control: finding its address in the bytes proves
        // that the search works, without which the two negative checks could pass on an unreadable
        // or empty file.
        CloudSession keep = b.Service.SignInAnonymously();
        b.Service.LinkIdentity(keep.Token, new CloudIdentity("google", "g-keep", "kept.reef@example.org"));
        CloudSession gone = b.Service.SignInAnonymously();
        b.Service.LinkIdentity(gone.Token, new CloudIdentity("google", "g-gone", "gone.reef@example.org"));
        b.Service.SetNode(gone.Token, "registered_users/" + gone.Uid, "{\"secretNote\":\"glowing-kelp-7731\"}");
        b.Service.DeleteUser(gone.Token);

        // Joins every file whose name starts with cloud.db, so side files of the database are
        // searched too. The service still has them open, hence the wide sharing flags. Latin1 maps
        // each byte to one character, so plain text can be found among binary data.
        string Bytes() => string.Concat(Directory.GetFiles(Path.GetDirectoryName(b.Target)!, "cloud.db*").Select(f =>
        {
            using var s = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s, System.Text.Encoding.Latin1);
            return r.ReadToEnd();
        }));
        string bytes = Bytes();
        Assert.Contains("kept.reef@example.org", bytes, StringComparison.Ordinal);
        Assert.DoesNotContain("gone.reef@example.org", bytes, StringComparison.Ordinal);
        Assert.DoesNotContain("glowing-kelp-7731", bytes, StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedFileIsRefusedAtStart()
    {
        using var b = new Backend("sqlite");
        CloudSession a = b.Service.SignInAnonymously();
        // Two hundred values of more than 400 characters make the file many pages long, so that
        // the damaged range covers real data.
        for (int i = 0; i < 200; i++)
        {
            b.Service.SetNodeAsOperator("registered_users/u" + i, "{\"coin\":" + i + ",\"pad\":\"" + new string('p', 400) + "\"}");
        }
        // The file is overwritten only after the service has let go of it, so nothing it still
        // holds can be written over the noise.
        b.Service.Dispose();
        using (var f = new FileStream(b.Target, FileMode.Open, FileAccess.ReadWrite))
        {
            // The middle half of the file overwritten with noise: whichever pages the writer's
            // batching left where, most of the node table's pages are among them (two pages alone
            // could fall on free ones, which no check reads).
            long from = f.Length / 4 / 4096 * 4096, to = f.Length * 3 / 4 / 4096 * 4096;
            // Both ends were rounded down to multiples of 4096. For a file of 102400 bytes they
            // are 24576 and 73728, which makes 49152 bytes of noise. The start of the file keeps
            // its header, so it still looks like a database. The fixed seed gives the same noise
            // on each run.
            var noise = new byte[to - from];
            new Random(7).NextBytes(noise);
            f.Seek(from, SeekOrigin.Begin);
            f.Write(noise);
        }
        // Opening must already fail, with a message that names the damage, and not some later read
        // that happens to meet a bad page.
        CloudException e = Assert.Throws<CloudException>(() => CloudService.Open(b.Target, b.KeyFile));
        Assert.Contains("is damaged", e.Message, StringComparison.Ordinal);
        // With the damaged file deleted, opening the same path makes a new, empty database that
        // answers reads again.
        File.Delete(b.Target);
        b.Reopen();
        Assert.Null(b.Service.GetNodeAsOperator("registered_users/" + a.Uid));
    }
}
