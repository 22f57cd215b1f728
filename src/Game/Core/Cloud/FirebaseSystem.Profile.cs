/*
 * Moves a linked player's progress between the game's record and the cloud database. LoadProfile
 * only fetches the text into sOnlineProfileJSON and sets bProfileLoaded when the answer arrives;
 * turning that text into a record is a separate step through ParseOnlineProfileData. SaveProfile
 * builds the JSON, keeps it in the same field and then writes it to the user's node.
 * BuildJsonFromProgress and ParseProfile must stay in step, since they treat the played flags and
 * the leave time apart from the other members, as strings of their own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Core;

// The cloud profile: a linked player's progress record as JSON under "registered_users/{uid}".
public partial class FirebaseSystem
{
    /// <summary>
    /// Shared by writer and reader: 5 March 2024, 07:08:09 becomes 20240305070809, without
    /// fractions or time zone. Changing it makes ParseProfile reject profiles already stored in the
    /// old form.
    /// </summary>
    public const string LeaveTimePattern = "yyyyMMddHHmmss";

    private string ProfilePath(CloudUser user) => Cloud.Client.CloudProtocol.UsersNode + "/" + user.UserId;

    /// <summary>
    /// Null when there is no auth object, nobody is signed in or the user is anonymous, so one test
    /// in the callers covers these three cases.
    /// </summary>
    private CloudUser? RegisteredUser() => auth?.CurrentUser is { IsAnonymous: false } u ? u : null;

    /// <summary>Reads the signed-in linked user's profile node into <c>sOnlineProfileJSON</c>.</summary>
    public void LoadProfile()
    {
        if (RegisteredUser() is not { } user)
        {
            return;
        }
        Debug.Log("Firebase: LoadProfile()");
        // Relies on client being set whenever auth has a linked user; the null-forgiving mark
        // checks nothing at run time. The result comes through the callback, so callers must watch
        // bProfileLoaded instead of reading the field straight away.
        client!.GetValue(ProfilePath(user), CloudOp.ReadProfile, r =>
        {
            // A failed read leaves sOnlineProfileJSON and bProfileLoaded as they were, so it is
            // not mistaken for an empty profile.
            if (r.IsFaulted)
            {
                AnalyticsLogEvent(AnalyticsEvents.read_userdata_error);
                Debug.LogError("Firebase: Can not read user data! " + r.ErrorText());
                return;
            }
            if (!r.IsCompleted)
            {
                return;
            }
            try
            {
                if (r.Value != null)
                {
                    sOnlineProfileJSON = r.Value;
                    Debug.Log("Firebase: Received profile json: (" + sOnlineProfileJSON.Length.ToString(CultureInfo.InvariantCulture) + " bytes) ");
                }
                else
                {
                    // A missing node still counts as a finished load: the flag is set below, and
                    // HasOnlineProfileData returns false for the empty text.
                    sOnlineProfileJSON = "";
                    Debug.Log("Firebase: Received profile json is null: (0 bytes) ");
                }
                bProfileLoaded = true;
                Debug.Log("Firebase: LoadProfile completed");
            }
            catch (Exception e)
            {
                AnalyticsLogEvent(AnalyticsEvents.read_userdata_exception);
                Debug.Log("Firebase: Online profile exception");
                Debug.Log("Firebase: " + e.Message);
                Debug.Log("Firebase: LoadProfile completed");
            }
        });
    }

    /// <summary>Writes the record as the linked user's whole profile node.</summary>
    public void SaveProfile(SaveSystem.ProgressData data)
    {
        string json = BuildJsonFromProgress(data);
        if (RegisteredUser() is not { } user)
        {
            return;
        }
        // Updated before the write is confirmed, so ParseOnlineProfileData sees the new record at
        // once. A failed write does not restore the earlier text.
        sOnlineProfileJSON = json;
        client!.SaveProfileValue(ProfilePath(user), json, r =>
        {
            if (r.IsFaulted)
            {
                Debug.LogError("Firebase: Can not save user data! " + r.ErrorText());
            }
            else if (r.IsCompleted && r.Value)
            {
                Debug.Log("Firebase: SaveProfile completed (" + json.Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            }
        }, wait => Debug.Log("Firebase: SaveProfile tries again in " + wait.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s"));
    }

    /// <summary>The profile JSON: the record's members in declaration order, then the played flags and the leave time.</summary>
    public static string BuildJsonFromProgress(SaveSystem.ProgressData data)
    {
        // The record's object, then the two texts appended before its closing brace: the same
        // object a parse-add-write would give, without building a tree of the whole record.
        byte[] members = ProfileJson.ToUtf8(data);
        // The 64 is spare room for the two appended members; the builder grows if they need more.
        var sb = new StringBuilder(members.Length + 64);
        // Leaves out the last byte, which must be the closing brace: {"a":1} becomes {"a":1 and
        // stays open for more members. Trailing white space from ToUtf8 would break this.
        sb.Append(Encoding.UTF8.GetString(members, 0, members.Length - 1));
        // An empty object is the two bytes {} and needs no comma before the next member; a longer
        // one does.
        sb.Append(members.Length > 2 ? "," : "");
        sb.Append("\"levelPlayedAlready\":\"").Append(JsonEncodedText.Encode(BoolListToString(data.levelPlayedAlready)).ToString()).Append('"');
        sb.Append(",\"leaveTime\":\"").Append(data.leaveTime.ToString(LeaveTimePattern, CultureInfo.InvariantCulture)).Append("\"}");
        return sb.ToString();
    }

    /// <summary>The loaded profile as a record; null when there is none or it cannot be read (the local record is kept).</summary>
    public SaveSystem.ProgressData? ParseOnlineProfileData() => ParseProfile(sOnlineProfileJSON);

    public bool HasOnlineProfileData() => !string.IsNullOrWhiteSpace(sOnlineProfileJSON);

    /// <summary>
    /// A text is accepted or refused as a whole, except for the played flags, which fall back to an
    /// empty list. A null result tells the caller to use nothing from it.
    /// </summary>
    public static SaveSystem.ProgressData? ParseProfile(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            // Valid JSON can also be an array or a bare value, and TryGetProperty would throw on
            // those.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError("Firebase: Online profile is not a JSON object; keeping local progress");
                return null;
            }
            SaveSystem.ProgressData data = ProfileJson.FromElement(doc.RootElement);
            // The flags are stored as a packed string, so they are decoded here; a missing or
            // non-string member gives an empty list, never null.
            data.levelPlayedAlready = doc.RootElement.TryGetProperty("levelPlayedAlready", out JsonElement played) && played.ValueKind == JsonValueKind.String
                ? StringToBoolList(played.GetString()!)
                : new List<List<bool>>();
            // A missing leaveTime is tolerated and keeps the value FromElement left, but one that
            // is present and unreadable rejects the profile.
            if (doc.RootElement.TryGetProperty("leaveTime", out JsonElement leave))
            {
                // The kind is tested first because GetString throws on a number.
                if (leave.ValueKind != JsonValueKind.String
                    || !DateTime.TryParseExact(leave.GetString(), LeaveTimePattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime when))
                {
                    Debug.LogError("Firebase: Online profile has an unreadable leaveTime; keeping local progress");
                    return null;
                }
                // The parsed time carries no kind, so it takes that of the record's existing
                // value. SpecifyKind only labels it: 07:08:09 stays 07:08:09, with no zone shift.
                data.leaveTime = DateTime.SpecifyKind(when, data.leaveTime.Kind);
            }
            return data;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogError("Firebase: Online profile could not be read (" + e.Message + "); keeping local progress");
            return null;
        }
    }

    /// <summary>Played flags as "1,0;1": chapters joined by ";", flags by ",".</summary>
    public static string BoolListToString(List<List<bool>>? list)
    {
        var sb = new StringBuilder();
        if (list == null)
        {
            return "";
        }
        foreach (List<bool> chapter in list)
        {
            var part = new StringBuilder();
            for (int i = 0; i < chapter.Count; i++)
            {
                if (i > 0)
                {
                    part.Append(',');
                }
                part.Append(chapter[i] ? '1' : '0');
            }
            // For [[true, false], [true]] the first pass finds sb empty and adds 1,0; the second
            // adds the semicolon and then 1, giving 1,0;1.
            if (sb.Length > 0)
            {
                sb.Append(';');
            }
            sb.Append(part);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits by chapter and then by flag, so 1,0;1 gives [[true, false], [true]].
    /// </summary>
    public static List<List<bool>> StringToBoolList(string text)
    {
        var list = new List<List<bool>>();
        foreach (string piece in text.Split(';'))
        {
            var chapter = new List<bool>();
            foreach (string item in piece.Split(','))
            {
                // Just the exact text 1 is true. Other text, even a 1 with a space beside it,
                // reads as false without an error.
                chapter.Add(item == "1");
            }
            list.Add(chapter);
        }
        return list;
    }
}
