using System.Globalization;
using Game.Tools;

namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>
    /// The level editor's save: turns the board back into a level record (tiles first, then
    /// glimmets, each in container order) and has the progress store write it under
    /// <see cref="levelName"/>. Does nothing while the editor reports no change. The four limit
    /// fields are all read before anything is taken over: a field that is not a whole number, or a
    /// name that cannot be a file name, changes nothing, keeps the change flag and says why in the
    /// editor. True when the level was written.
    /// </summary>
    public bool save_level()
    {
        level_designer_script? ed = level_designer_script.Instance;
        if (ed == null || !ed.level_changed)
        {
            return false;
        }
        if (!ed.NameAccepted(levelName))
        {
            return false;
        }
        (string Label, string Text)[] fields = ed.LimitTexts();
        var values = new int?[fields.Length];
        for (int k = 0; k < fields.Length; k++)
        {
            string text = fields[k].Text.Trim();
            if (text.Length == 0)
            {
                continue;
            }
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                Debug.LogWarning("Level " + levelName + " not saved: the " + fields[k].Label + " field \"" + fields[k].Text + "\" is not a whole number");
                ed.SetMessage("Not saved: the " + fields[k].Label + " field \"" + fields[k].Text + "\" is not a whole number");
                return false;
            }
            values[k] = v;
        }

        glimmets_left = values[0] ?? glimmets_left;
        for1_star = values[1] ?? for1_star;
        for2_stars = values[2] ?? for2_stars;
        for3_stars = values[3] ?? for3_stars;
        ed.level_changed = false;
        ed.snapshots?.CallTakeSnapshot();
        level_designer_script.SetInteractable(ed.load_button, true);

        SaveSystem.SaveData_Level record = BoardToRecord();
        SaveSystem? store = SaveSystem.Instance;
        bool written;
        if (store != null)
        {
            store.levelSaveData = record;
            written = store.SaveLevel(levelName);
        }
        else
        {
            Debug.LogError("Level " + levelName + " not saved: no progress store in this scene");
            written = false;
        }
        if (!written)
        {
            // Nothing reached the disk: the edits are still unsaved, and the editor says so.
            ed.level_changed = true;
            ed.SetMessage("Level " + levelName + " could not be written (see the log)");
        }
        return written;
    }

    /// <summary>The board as a level record: the header, then one row per placed tile and one per placed glimmet.</summary>
    public SaveSystem.SaveData_Level BoardToRecord()
    {
        var record = new SaveSystem.SaveData_Level
        {
            objects = new List<SaveSystem.SaveObject>(),
            glimmets_left = glimmets_left,
            difficulty = (SaveSystem.SaveData_Level.difficultyType)Math.Clamp(difficulty, 0, 2),
            style = (SaveSystem.SaveData_Level.styleType)Math.Clamp(style, 0, 7),
            remove_order0 = remove_order0,
            remove_order1 = remove_order1,
            remove_order2 = remove_order2,
            for3_stars = for3_stars,
            for2_stars = for2_stars,
            for1_star = for1_star,
        };
        if (planted_shapes_obj != null)
        {
            foreach (Transform t in planted_shapes_obj.Transform.Children)
            {
                if (t.GameObject.IsDestroyPending || t.GameObject.GetComponentInChildren<tile_level_editor>(true) is not { } ed)
                {
                    continue;
                }
                float rotation = t.ChildCount > 0 ? t.GetChild(0).LocalEulerAngles.Z : 0f;
                record.objects.Add(new SaveSystem.SaveObject
                {
                    type = SaveSystem.SaveObject.Type.TILE,
                    id = ed.ID,
                    mirror = ed.mirror,
                    rotation = WholeTurn(rotation),
                    x = t.Position.X,
                    y = t.Position.Y,
                    TileValue = ed.tileValue,
                });
            }
        }
        if (planted_glimmets_obj != null)
        {
            foreach (Transform t in planted_glimmets_obj.Transform.Children)
            {
                if (t.GameObject.IsDestroyPending || t.GameObject.GetComponent<glimmet_script>() is not { } g)
                {
                    continue;
                }
                record.objects.Add(new SaveSystem.SaveObject
                {
                    type = SaveSystem.SaveObject.Type.GLIMMET,
                    id = g.id,
                    has_holder = g.has_holder,
                    has_holder2 = g.has_holder2,
                    has_kelp = g.has_kelp,
                    special_id = g.special_id,
                    hasColorLock = g.hasColorLock,
                    colorLockID = g.colorLockID,
                    colorLockCount = g.colorLockCount,
                    mirror = 1f,
                    x = t.Position.X,
                    y = t.Position.Y,
                });
            }
        }
        return record;
    }

    // An angle in [0, 360), with the float noise of a round trip through a rotation taken off whole degrees.
    private static float WholeTurn(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        float whole = MathF.Round(a);
        if (MathF.Abs(a - whole) < 1e-3f)
        {
            a = whole;
        }
        return a >= 360f ? a - 360f : a;
    }
}
