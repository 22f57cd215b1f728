using System.Globalization;

namespace Cloud.Client;

/// <summary>What the service and every client agree on: the tree's known nodes, the providers and the sizes the service takes.</summary>
public static class CloudProtocol
{
    /// <summary>The node every user reads and only an operator writes.</summary>
    public const string ConfigNode = "config";

    /// <summary>The node under which each user owns its own profile.</summary>
    public const string UsersNode = "registered_users";

    public static readonly string[] ProviderNames = ["facebook", "google", "apple"];

    /// <summary>The largest node value or request body the service takes.</summary>
    public const int MaxValueBytes = 1024 * 1024;

    public const int MaxEventParams = 32;

    /// <summary>The most an event's parameters may take as stored JSON: a game event is a few hundred bytes.</summary>
    public const int MaxEventBytes = 4096;

    /// <summary>The most events one call may send together.</summary>
    public const int MaxEventBatch = 50;

    /// <summary>A remote value read as the game reads it: a whole number, 0 when absent or not a number.</summary>
    public static long ToLong(string? value)
    {
        if (value == null)
        {
            return 0;
        }
        if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
        {
            return l;
        }
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue)
            : 0;
    }

    public static double ToDouble(string? value) =>
        value != null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
}
