using Platform.Services;

namespace Game.Core;

/// <summary>The cloud client's screen reports (FirebaseSystem.AnalyticsSetScreen).</summary>
public interface IAnalyticsScreens
{
    /// <summary>The screen last set (sAnalyticsScreen).</summary>
    string CurrentScreen { get; }

    void AnalyticsSetScreen(string screenName, bool force);
}

/// <summary>Seams of the story world that answer for the cloud client.</summary>
public static class WorldCloud
{
    public static readonly ServiceSeam<IAnalyticsScreens> Screens = new(new NoScreens());

    /// <summary>Reports the screen while the cloud client exists.</summary>
    public static void SetScreen(string screenName)
    {
        if (Neighbours.Cloud.IsPresent)
        {
            Screens.Current.AnalyticsSetScreen(screenName, false);
        }
    }

    /// <summary>The screen analytics last heard of, or empty while the cloud client is absent.</summary>
    public static string CurrentScreen => Neighbours.Cloud.IsPresent ? Screens.Current.CurrentScreen : "";

    /// <summary>Sends an analytics event while the cloud client exists.</summary>
    public static void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (Neighbours.Cloud.IsPresent)
        {
            Neighbours.Analytics.Current.LogEvent(name, parameters);
        }
    }

    private sealed class NoScreens : IAnalyticsScreens
    {
        public string CurrentScreen => "";

        public void AnalyticsSetScreen(string screenName, bool force)
        {
        }
    }
}
