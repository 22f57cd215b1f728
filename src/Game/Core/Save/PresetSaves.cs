using System.Text.Json;
using Platform.Serialization;

namespace Game.Core;

/// <summary>
/// The developer presets ("skipIntroSave", "skipToChapter" + chapter) are authored as readable JSON
/// records and shipped as save-file streams made from them.
/// </summary>
public static class PresetSaves
{
    public static SaveSystem.ProgressData FromJson(string json)
        => JsonSerializer.Deserialize<SaveSystem.ProgressData>(json, JsonHelpers.FieldOptions())
           ?? throw new JsonException("a preset must be a progress record, not null");

    public static string ToJson(SaveSystem.ProgressData data) => JsonSerializer.Serialize(data, JsonHelpers.FieldOptions()) + "\n";

    /// <summary>The shipped bytes of a preset's JSON source.</summary>
    public static byte[] Build(string json) => SaveSystem.ProgressToBytes(FromJson(json));
}
