using System.Text;

namespace Platform.Content;

/// <summary>A file of the resources read as text or bytes.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text))
    {
        _text = text;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 text, without a byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    private static string DecodeText(byte[] b)
    {
        ReadOnlySpan<byte> span = b;
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }))
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Text;
}
