using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Serialization;

/// <summary>
/// JSON for records with public fields, readable by hand: enumerations by name and date-times with
/// their kind spelled out ("Local 1970-01-01T01:00:00.0000000"), so no time zone of the machine that
/// wrote or reads the file moves them.
/// </summary>
public static class JsonHelpers
{
    public static JsonSerializerOptions FieldOptions(bool indented = true) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        Converters = { new JsonStringEnumConverter(), new DateTimeKindJsonConverter() },
    };
}

/// <summary>A date-time as its kind and its exact round-trip text, without conversion.</summary>
public sealed class DateTimeKindJsonConverter : JsonConverter<DateTime>
{
    public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        string text = reader.GetString() ?? throw new JsonException("a date-time must be text");
        int space = text.IndexOf(' ');
        if (space < 0 || !Enum.TryParse(text[..space], out DateTimeKind kind)
            || !DateTime.TryParseExact(text[(space + 1)..], "yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime value))
        {
            throw new JsonException("not a date-time of the form \"Kind yyyy-MM-ddTHH:mm:ss.fffffff\": " + text);
        }
        return DateTime.SpecifyKind(value, kind);
    }

    public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        => writer.WriteStringValue(value.Kind + " " + value.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff", CultureInfo.InvariantCulture));
}
