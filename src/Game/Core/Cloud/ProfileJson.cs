/*
 * Turns the player's progress into UTF-8 JSON and back through one shared set of serializer
 * options. When the serializer first needs a record type, the resolver calls KeepListedMembers,
 * which replaces the type's discovered members with those named in the table, in the table's
 * order. The table therefore decides both what is written and what is read, and a change to a
 * record has to be matched there.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Game.Core;

/// <summary>
/// The member rules of the cloud profile, written down instead of left to reflection: for each
/// record, its members in declaration order. Date-time fields and the nested played flags are not
/// members (the profile carries the flags and the leave time as texts of their own, last).
/// </summary>
internal static class ProfileJson
{
    /// <summary>
    /// Names must match the record's members exactly, case included. A new member missing here is
    /// neither saved nor loaded, without any error; a name left behind after a rename throws when
    /// the type is first used.
    /// </summary>
    public static readonly IReadOnlyDictionary<Type, string[]> Members = new Dictionary<Type, string[]>
    {
        [typeof(SaveSystem.ProgressData)] =
        [
            "saveID", "timeStamp", "metaChapter", "puzzleChapter", "chapterLevel", "level", "stars", "shells", "oxygen", "maxOxygen",
            "oxygenTimer", "savedOxygenTimer", "coin", "completedTasks", "animStates", "movementStates", "customStates", "areaStates",
            "minScroll", "maxScroll", "playerInventory", "playerGalleryInventory", "puzzleTutorialState", "metaTutorialState",
            "zenTutorialState", "customTutorialState", "galleryTutorialState", "vurezaTutorialState", "powerupSaves",
            "rewardsUnlockedIndex", "zenProgress", "zenUnlocked", "firstFailHappened", "firstOxygenDepleteHappened",
            "completedSideTasks", "sideStoryProgresses", "sideStoryDelay", "forcedStoryDelay", "winStreak", "tryCounter",
            "unlockedGalleries", "compass", "wood", "stone", "crystal", "special", "isVurezaCompleted", "currentVurezaLevel",
            "currentVurezaResource", "currentVurezaAmount", "minireward", "testLevel",
        ],
        [typeof(SaveSystem.AnimState)] = ["objectName", "animName", "phase"],
        [typeof(SaveSystem.MovementState)] = ["objectIndex", "targetID", "lookAtID"],
        [typeof(SaveSystem.CustomizationState)] = ["customizationSpot", "isUnlocked", "itemId", "animStates"],
        [typeof(SaveSystem.AreaState)] = ["areaName", "depth", "x"],
        [typeof(SaveSystem.ItemDescriptor)] = ["type", "subType", "itemID", "count", "coinPrice", "shellPrice", "isAvailable", "availability", "isNew"],
        [typeof(SaveSystem.GalleryItemSave)] = ["itemID", "level", "uniqueID", "isNew", "isPlaced", "state", "parentGallery", "posX", "posY", "posZ"],
        [typeof(SaveSystem.PowerupSave)] = ["id", "count", "rechargeTime", "state"],
        [typeof(SaveSystem.SideStoryProgress)] = ["storyName", "progress"],
    };

    /// <summary>
    /// The serializer skips public fields by default, so without IncludeFields a listed field would
    /// not be found and KeepListedMembers would throw. The number handling writes NaN as the text
    /// "NaN" and accepts it again on reading.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        // A damaged timer (NaN) must not stop a save.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        MaxDepth = 64,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepListedMembers } },
    };

    private static void KeepListedMembers(JsonTypeInfo info)
    {
        // Lists, plain values and types outside the table keep the serializer's usual treatment.
        if (info.Kind != JsonTypeInfoKind.Object || !Members.TryGetValue(info.Type, out string[]? names))
        {
            return;
        }
        // Copied before the list is cleared, because the loop takes its entries from this copy.
        var byName = info.Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        info.Properties.Clear();
        for (int i = 0; i < names.Length; i++)
        {
            // A listed name that the type lacks stops the save or load instead of silently
            // dropping a value.
            JsonPropertyInfo p = byName.TryGetValue(names[i], out JsonPropertyInfo? found)
                ? found
                : throw new InvalidOperationException($"{info.Type.Name} has no member {names[i]}");
            // The position in the table becomes the output order: for AreaState, areaName gets 0,
            // depth 1 and x 2.
            p.Order = i;
            info.Properties.Add(p);
        }
    }

    public static byte[] ToUtf8(SaveSystem.ProgressData data) => JsonSerializer.SerializeToUtf8Bytes(data, Options);

    /// <summary>
    /// A JSON null yields a fresh ProgressData, while a value of the wrong shape throws
    /// JsonException, which the caller has to handle. Members absent from the JSON keep the values
    /// a new object starts with.
    /// </summary>
    public static SaveSystem.ProgressData FromElement(JsonElement element) =>
        element.Deserialize<SaveSystem.ProgressData>(Options) ?? new SaveSystem.ProgressData();
}
