/*
 * Fixes the exact JSON text for dates and enumerations and reads it back. A date is written as its
 * kind, a space and its time, and text without a known kind is refused with a JsonException.
 */
using System.Text.Json;
using Platform.Serialization;

namespace Platform.Tests.Serialization;

public class JsonHelpersTests
{
    public class Stamped
    {
        /// <summary>
        /// Kept as a field, which System.Text.Json ignores by default, so the test depends on
        /// FieldOptions including fields.
        /// </summary>
        public DateTime when;
        public DayOfWeek day;
    }

    [Theory]
    [InlineData(DateTimeKind.Local, "\"Local 1970-01-01T01:00:00.0000000\"")]
    [InlineData(DateTimeKind.Utc, "\"Utc 1970-01-01T01:00:00.0000000\"")]
    [InlineData(DateTimeKind.Unspecified, "\"Unspecified 1970-01-01T01:00:00.0000000\"")]
    public void DateTimesKeepTheirKindAndTicksWhateverTheMachineZone(DateTimeKind kind, string expectedWhen)
    {
        var value = new Stamped { when = new DateTime(1970, 1, 1, 1, 0, 0, kind), day = DayOfWeek.Friday };
        string json = JsonSerializer.Serialize(value, JsonHelpers.FieldOptions(indented: false));
        Assert.Equal("{\"when\":" + expectedWhen + ",\"day\":\"Friday\"}", json);

        Stamped back = JsonSerializer.Deserialize<Stamped>(json, JsonHelpers.FieldOptions())!;
        // Ticks and kind are compared one by one because DateTime equality looks only at the
        // ticks.
        Assert.Equal((value.when.Ticks, kind, DayOfWeek.Friday), (back.when.Ticks, back.when.Kind, back.day));
    }

    /// <summary>
    /// In turn: no kind, an unknown kind, and a number instead of text.
    /// </summary>
    [Theory]
    [InlineData("\"1970-01-01T01:00:00\"")]
    [InlineData("\"Someday 1970-01-01T01:00:00.0000000\"")]
    [InlineData("12")]
    public void MalformedDateTimesAreRefused(string when)
        => Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Stamped>("{\"when\":" + when + "}", JsonHelpers.FieldOptions()));
}
