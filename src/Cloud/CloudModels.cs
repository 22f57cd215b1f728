namespace Cloud;

/// <summary>
/// Who makes a call: the token's user and its device session. Tokens made before sessions were
/// kept carry none; they hold only while their user exists.
/// </summary>
public readonly record struct CloudCaller(string Uid, string? Sid);

/// <summary>An event as stored: whose, when, and what.</summary>
public sealed record StoredEvent(long Id, string Uid, DateTimeOffset At, AnalyticsEvent Event);
