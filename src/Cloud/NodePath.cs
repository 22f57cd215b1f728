namespace Cloud;

/// <summary>A database tree path: keys of letters, digits, "-" and "_" joined by "/".</summary>
public static class NodePath
{
    public const int MaxKeyLength = 128;
    public const int MaxDepth = 16;

    public static bool IsValidKey(string key)
    {
        if (key.Length is 0 or > MaxKeyLength)
        {
            return false;
        }
        foreach (char ch in key)
        {
            if (!(ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The keys of a path, or a bad-request error naming no part of the caller's text.</summary>
    public static string[] Split(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new CloudException(CloudErrorKind.BadRequest, "empty node path");
        }
        string[] keys = path.Split('/');
        if (keys.Length > MaxDepth)
        {
            throw new CloudException(CloudErrorKind.BadRequest, "node path too deep");
        }
        foreach (string k in keys)
        {
            if (!IsValidKey(k))
            {
                throw new CloudException(CloudErrorKind.BadRequest, "node keys are letters, digits, '-' and '_' only");
            }
        }
        return keys;
    }
}
