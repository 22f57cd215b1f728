namespace Platform.Serialization;

/// <summary>An object stream that cannot be read as the layout expects (damaged, truncated, foreign).</summary>
public sealed class ObjectStreamException : Exception
{
    public ObjectStreamException(string message)
        : base(message)
    {
    }

    public ObjectStreamException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
