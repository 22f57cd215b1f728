/*
 * Follows each match group from joining to shrinking. Members report through MatchingStarted, then
 * through ShrinkStarted, and both count into the group's matchData in match_data. When the two
 * counts meet, the group may charge the hammer, its closing sound plays and its record is removed.
 */
namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>A member of match group <paramref name="_id"/> has joined its match.</summary>
    public void MatchingStarted(int _id)
    {
        matchData? m = FindMatch(_id);
        if (m == null)
        {
            PlayAudio(Clip(match_sfx, 0), MainCameraPosition(), 1f, true, GameObject, 1f, true);
            m = new matchData { matching_id = _id };
            match_data.Add(m);
        }
        m.nMatchingStarted += 1;
    }

    /// <summary>A member of match group <paramref name="_id"/> starts shrinking; the whole group shrinking charges the hammer.</summary>
    public void ShrinkStarted(int _id, GameObject? go)
    {
        matchData? m = FindMatch(_id);
        if (m == null)
        {
            // A shrink with no earlier MatchingStarted gets a record whose joined count is 0, so
            // it passes for a complete group at once but is too small to charge the hammer.
            m = new matchData { matching_id = _id };
            match_data.Add(m);
        }
        m.nShrinkStarted += 1;
        if (m.nShrinkStarted == m.nMatchingStarted && (int)TutorialState() >= (int)SaveSystem.PuzzleTutorialState.HAMMER_SHOW && m.nMatchingStarted >= 2)
        {
            // Groups of 3 and 4 bring an empty hammer to 35 and then 85, each firing the fill
            // trigger; another 3 makes 120, which no longer does.
            hammer_powerup += HammerCharge(m.nMatchingStarted);
            if (hammer_powerup < 100f)
            {
                PuzzleNeighbours.HammerFillTrigger();
            }
        }
        // A chain of 10 raises the pitch to 1.1.
        float pitch = chain / 100f + 1f;
        if (_id != -1)
        {
            PlayAudio(Clip(match_sfx, 1), MainCameraPosition(), 0.5f, true, GameObject, pitch, true);
        }
        glimmet_script? gs = go != null ? go.GetComponent<glimmet_script>() : null;
        if (m.nShrinkStarted < m.nMatchingStarted || (gs != null && gs.no_match_sfx))
        {
            return;
        }
        if (_id != -1)
        {
            PlayAudio(Clip(match_sfx, 1), MainCameraPosition(), 1f, true, GameObject, pitch, true);
        }
        match_data.Remove(m);
    }

    /// <summary>The hammer charge a group of <paramref name="n"/> glimmets adds.</summary>
    public static float HammerCharge(int n) => n switch
    {
        3 => 35f,
        4 => 50f,
        5 or 6 or 7 => 100f,
        _ => 0f,
    };

    /// <summary>
    /// Walks the whole list, so with duplicate ids the latest record wins.
    /// </summary>
    private matchData? FindMatch(int id)
    {
        matchData? found = null;
        foreach (matchData m in match_data)
        {
            if (m.matching_id == id)
            {
                found = m;
            }
        }
        return found;
    }

    internal static AudioClip? Clip(AudioClip?[] clips, int index) => index >= 0 && index < clips.Length ? clips[index] : null;

    internal static Vector3 MainCameraPosition() => Camera.Main?.Transform.Position ?? Vector3.Zero;
}
