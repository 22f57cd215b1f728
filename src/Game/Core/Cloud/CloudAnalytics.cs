using Cloud.Client;

namespace Game.Core;

/// <summary>
/// The analytics sink: events go to the cloud service, stored under the user id set at sign-in, so
/// an operator can read what a device sent. They travel on a queue of their own, in batches, apart
/// from the account and profile calls: a slow or silent service holds up only analytics, and the
/// backlog is bounded (the oldest events go first when it is full). A failure is only logged.
/// </summary>
public sealed class CloudAnalytics
{
    /// <summary>The standard screen-view event and its parameters.</summary>
    public const string ScreenViewEvent = "screen_view";
    public const string ScreenNameParam = "screen_name";
    public const string ScreenClassParam = "screen_class";

    /// <summary>Events waiting to be sent at most; a run's worth of play is far below it.</summary>
    public const int MaxBacklog = 500;

    /// <summary>When set (by the tests), every client keeps the events it logs in <see cref="Sent"/>.</summary>
    [ProcessWide("a test program's choice for all its clients, made once as it loads")]
    public static bool KeepSentEvents { get; set; }

    private readonly CloudClient _client;
    private readonly object _gate = new();
    private readonly Queue<(string? Token, AnalyticsEvent Event)> _backlog = new();
    private readonly List<AnalyticsEvent>? _sent;
    private bool _sending;
    private int _dropped;
    private string? _userId;

    internal CloudAnalytics(CloudClient client)
    {
        _client = client;
        _sent = KeepSentEvents ? new List<AnalyticsEvent>() : null;
    }

    /// <summary>The events logged so far, in order, when <see cref="KeepSentEvents"/> was set (tests); empty otherwise.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent => _sent ?? (IReadOnlyList<AnalyticsEvent>)[];

    public string? UserId => _userId;

    public void SetUserId(string userId) => _userId = userId;

    public void LogEvent(string name, params AnalyticsParam[] parameters)
    {
        var e = new AnalyticsEvent(name, parameters);
        _sent?.Add(e);
        // The service takes the user from the token, never from text we send; the id set here only
        // says that events from now on belong to the signed-in user.
        string? token = _userId != null && _client.DefaultAuth?.CurrentUser is { } user && user.UserId == _userId ? user.Token : null;
        bool start;
        lock (_gate)
        {
            if (_backlog.Count >= MaxBacklog)
            {
                _backlog.Dequeue();
                _dropped++;
            }
            _backlog.Enqueue((token, e));
            start = !_sending;
            _sending = true;
        }
        if (start)
        {
            _ = Task.Run(SendBacklog);
        }
    }

    public void LogScreenView(string screenName, string screenClass) =>
        LogEvent(ScreenViewEvent, AnalyticsParam.Of(ScreenNameParam, screenName), AnalyticsParam.Of(ScreenClassParam, screenClass));

    /// <summary>Sends the backlog a batch at a time (events of one token together) until it is empty.</summary>
    private async Task SendBacklog()
    {
        while (true)
        {
            string? token;
            var batch = new List<AnalyticsEvent>();
            int dropped;
            lock (_gate)
            {
                if (_backlog.Count == 0)
                {
                    _sending = false;
                    return;
                }
                token = _backlog.Peek().Token;
                while (batch.Count < CloudProtocol.MaxEventBatch && _backlog.Count > 0 && _backlog.Peek().Token == token)
                {
                    batch.Add(_backlog.Dequeue().Event);
                }
                dropped = _dropped;
                _dropped = 0;
            }
            if (dropped > 0)
            {
                Debug.LogWarning("Firebase: " + dropped.ToString(System.Globalization.CultureInfo.InvariantCulture) + " analytics events dropped: the cloud did not take them as fast as they came");
            }
            try
            {
                await _client.Transport.LogEventsAsync(token, batch, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is CloudException or IOException or ObjectDisposedException or InvalidOperationException or System.Data.Common.DbException or UnauthorizedAccessException)
            {
                string names = string.Join(", ", batch.Select(b => b.Name).Distinct());
                Debug.LogWarning("Firebase: analytics event" + (batch.Count == 1 ? " " : "s ") + names + " not stored: " + e.Message);
            }
        }
    }
}
