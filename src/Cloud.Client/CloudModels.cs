namespace Cloud.Client;

/// <summary>A signed-in user as the service hands it back: the id, a fresh token and the account's kind.</summary>
public sealed record CloudSession(string Uid, string Token, bool IsAnonymous, string DisplayName, IReadOnlyList<string> Providers);

/// <summary>One linked sign-in identity of an account.</summary>
public sealed record CloudIdentity(string Provider, string Subject, string? Email);

public enum ParamKind
{
    Text,
    Long,
    Double,
}

/// <summary>One analytics parameter: a text, a 64-bit integer or a double.</summary>
public readonly record struct AnalyticsParam(string Name, ParamKind Kind, string? Text, long Long, double Double)
{
    public static AnalyticsParam Of(string name, string value) => new(name, ParamKind.Text, value, 0, 0);

    public static AnalyticsParam Of(string name, long value) => new(name, ParamKind.Long, null, value, 0);

    public static AnalyticsParam Of(string name, double value) => new(name, ParamKind.Double, null, 0, value);

    public string ValueText => Kind switch
    {
        ParamKind.Text => Text ?? "",
        ParamKind.Long => Long.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Double.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParam> Params);
