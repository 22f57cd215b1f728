namespace Cloud.Client;

/// <summary>Why the service refused or failed a call; the HTTP server maps each to a status.</summary>
public enum CloudErrorKind
{
    BadRequest,
    Unauthorized,
    Forbidden,
    NotFound,
    Unavailable,
}

public sealed class CloudException(CloudErrorKind kind, string message, Exception? inner = null) : Exception(message, inner)
{
    public CloudErrorKind Kind { get; } = kind;
}
