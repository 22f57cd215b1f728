using Cloud;

namespace Game.Core;

/// <summary>
/// The analytics sink: events go to the cloud service, stored under the user id set at sign-in, so
/// an operator can read what a device sent. Sending runs on its own; a failure is only logged.
/// </summary>
public sealed class CloudAnalytics
{
    /// <summary>The standard screen-view event and its parameters.</summary>
    public const string ScreenViewEvent = "screen_view";
    public const string ScreenNameParam = "screen_name";
    public const string ScreenClassParam = "screen_class";

    private readonly CloudClient _client;
    private string? _userId;

    internal CloudAnalytics(CloudClient client) => _client = client;

    /// <summary>Events sent from now on, in order (tests read what went out).</summary>
    public List<AnalyticsEvent> Sent { get; } = new();

    public string? UserId => _userId;

    public void SetUserId(string userId) => _userId = userId;

    public void LogEvent(string name, params AnalyticsParam[] parameters)
    {
        var e = new AnalyticsEvent(name, parameters);
        Sent.Add(e);
        // The service takes the user from the token, never from text we send; the id set here only
        // says that events from now on belong to the signed-in user.
        string? token = _userId != null && _client.DefaultAuth?.CurrentUser is { } user && user.UserId == _userId ? user.Token : null;
        _client.Run<bool>(null, async ct =>
        {
            await _client.Transport.LogEventAsync(token, e, ct).ConfigureAwait(false);
            return true;
        }, null, r =>
        {
            if (!r.IsCompleted)
            {
                Debug.LogWarning("Firebase: analytics event " + name + " not stored: " + r.ErrorText());
            }
        });
    }

    public void LogScreenView(string screenName, string screenClass) =>
        LogEvent(ScreenViewEvent, AnalyticsParam.Of(ScreenNameParam, screenName), AnalyticsParam.Of(ScreenClassParam, screenClass));
}
