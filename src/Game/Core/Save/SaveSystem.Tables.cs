using System.Globalization;

namespace Game.Core;

public partial class SaveSystem
{
    private Random _random = new(Random.Shared.Next());

    /// <summary>The random source of the store's draws (tests give a seeded one).</summary>
    internal Random RandomSource
    {
        get => _random;
        set => _random = value;
    }

    private static string? TableText(string name)
    {
        TextAsset? asset = Resources.Load<TextAsset>(name);
        if (asset == null)
        {
            Debug.LogError("Table not found: " + name);
            return null;
        }
        return asset.Text;
    }

    private static void RowError(string table, int line, string why)
        => Debug.LogError("Table " + table + ", line " + line.ToString(CultureInfo.InvariantCulture) + ": " + why + "; row skipped");

    /// <summary>Reads the "items" table.</summary>
    public void ReadItemData()
    {
        var rows = new List<ItemDescriptor>();
        string? text = TableText("items");
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            if (c.Length < 6)
            {
                RowError("items", line, "expected 6 cells, found " + c.Length);
                continue;
            }
            rows.Add(new ItemDescriptor
            {
                itemID = c[0].Trim(),
                subType = c[1],
                type = c[2],
                coinPrice = TextTable.Lenient(c, 3),
                shellPrice = TextTable.Lenient(c, 4),
                availability = c[5].Trim(),
                count = 1,
            });
        }
        items = rows.ToArray();
    }

    /// <summary>Reads the "galleryItems" table, keyed by item id (with its "_level" suffix for upgrades).</summary>
    public void ReadGalleryItemData()
    {
        var table = new Dictionary<string, GalleryItemDescriptor>(StringComparer.Ordinal);
        string? text = TableText("galleryItems");
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            if (c.Length < 16)
            {
                RowError("galleryItems", line, "expected 16 cells, found " + c.Length);
                continue;
            }
            string id = c[0].Trim();
            if (table.ContainsKey(id))
            {
                RowError("galleryItems", line, "the id " + id + " appears twice");
                continue;
            }
            table[id] = new GalleryItemDescriptor
            {
                itemID = id,
                level = LevelSuffix(c[0]),
                prefabName = c[1].Trim(),
                type = c[2],
                coinPrice = TextTable.Lenient(c, 3),
                woodPrice = TextTable.Lenient(c, 4),
                stonePrice = TextTable.Lenient(c, 5),
                crystalPrice = TextTable.Lenient(c, 6),
                specialPrice = TextTable.Lenient(c, 7),
                timeToBuild = TextTable.Lenient(c, 8),
                rewardAmount = TextTable.Lenient(c, 9),
                resourceID = c[10],
                resourceAmount = TextTable.Lenient(c, 11),
                resourceTime = TextTable.Lenient(c, 12),
                displayedName = c[13],
                oldName = c[14],
                rarity = TextTable.Lenient(c, 15),
            };
        }
        galleryItems = table;
    }

    // "Clam_2" is level 2 of Clam; the number runs from the first "_" to the next one or the end.
    private static int LevelSuffix(string cell)
    {
        int first = cell.IndexOf('_');
        if (first < 0)
        {
            return 0;
        }
        int next = cell.IndexOf('_', first + 1);
        string part = next < 0 ? cell[(first + 1)..] : cell[(first + 1)..next];
        return TextTable.Lenient(new[] { part }, 0);
    }

    /// <summary>Reads the "powerups" table.</summary>
    public void ReadPowerupData()
    {
        var rows = new List<PowerupData>();
        string? text = TableText("powerups");
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            if (!TextTable.TryStrict(c, 1, out int seconds))
            {
                RowError("powerups", line, "the recharge time is not a whole number");
                continue;
            }
            rows.Add(new PowerupData { id = c[0], rechargeTime = seconds });
        }
        powerupDatas = rows.ToArray();
    }

    /// <summary>Reads the "zenranks" table into running thresholds.</summary>
    public void ReadZenRankData()
    {
        var thresholds = new List<int>();
        int sum = 0;
        string? text = TableText("zenranks");
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            if (c.Length < 2)
            {
                Debug.LogError("Table zenranks, line " + line.ToString(CultureInfo.InvariantCulture) + ": no count; read as 0");
            }
            sum += TextTable.Lenient(c, 1);
            thresholds.Add(sum);
        }
        zenProgressLookupTable = thresholds.ToArray();
    }

    /// <summary>Reads the "rewards" table. Rewards are found by their row index, so a faulty row stays, with zeros where it is faulty.</summary>
    public void ReadRewardData()
    {
        var list = new List<Reward>();
        string? text = TableText("rewards");
        foreach ((int line, string[] c) in text == null ? [] : TextTable.Rows(text))
        {
            var r = new Reward();
            bool ok = TextTable.TryStrict(c, 1, out r.coin) & TextTable.TryStrict(c, 2, out r.shell) & TextTable.TryStrict(c, 3, out r.oxygen);
            string rarity = TextTable.Cell(c, 4);
            if (rarity.Contains("NA", StringComparison.Ordinal))
            {
                r.itemRarity = -1;
            }
            else if (rarity.Contains("common", StringComparison.Ordinal))
            {
                r.itemRarity = 0;
            }
            else if (rarity.Contains("rare", StringComparison.Ordinal))
            {
                r.itemRarity = 1;
            }
            else
            {
                ok &= c.Length > 5;
                r.itemRarity = TextTable.Cell(c, 5).Contains("legendary", StringComparison.Ordinal) ? 2 : 0;
            }
            if (!ok)
            {
                Debug.LogError("Table rewards, line " + line.ToString(CultureInfo.InvariantCulture) + ": malformed row; its faulty cells count 0");
            }
            list.Add(r);
        }
        rewardList = list;
    }

    /// <summary>The last "items" row with the id, or null ("Item not found!").</summary>
    public ItemDescriptor? GetItemDescriptor(string itemID)
    {
        ItemDescriptor? found = items?.LastOrDefault(i => i.itemID == itemID);
        if (found == null)
        {
            Debug.Log("Item not found!");
        }
        return found;
    }

    /// <summary>The "galleryItems" row of an item at an upgrade level (level 0 is the bare id).</summary>
    public GalleryItemDescriptor? GetGalleryItem(string itemID, int level)
    {
        string key = level == 0 ? itemID : itemID + "_" + level.ToString(CultureInfo.InvariantCulture);
        return galleryItems != null && galleryItems.TryGetValue(key, out GalleryItemDescriptor? row) ? row : null;
    }

    /// <summary>The "items" rows of a customisation spot's item folder that can be offered (not "NA", not "Event").</summary>
    public ItemDescriptor[] GetItemsForSpot(string itemFolder)
        => (items ?? []).Where(i => i.subType == itemFolder && i.availability != "NA" && i.availability != "Event").ToArray();

    /// <summary>A random gallery row of a rarity, main structures excepted; null when no row has that rarity.</summary>
    public GalleryItemDescriptor? GetRandomGalleryItemByRarity(int rarity)
    {
        GalleryItemDescriptor[] pool = (galleryItems?.Values ?? Enumerable.Empty<GalleryItemDescriptor>())
            .Where(g => g.rarity == rarity && g.type != "Main").ToArray();
        if (pool.Length == 0)
        {
            Debug.LogError("No gallery item of rarity " + rarity.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        return pool[_random.Next(pool.Length)];
    }

    /// <summary>A copy of the reward at a row of the "rewards" table; an empty reward when out of range.</summary>
    public Reward GetRewardByIndex(int index)
    {
        if (rewardList == null || index < 0 || index >= rewardList.Count)
        {
            Debug.LogError("Reward index is out of range!");
            return default;
        }
        return rewardList[index];
    }

    /// <summary>The Zen rank reached with a number of completed Zen levels.</summary>
    public int ZenLookUp(int nLevelsCompleted)
    {
        int[]? t = zenProgressLookupTable;
        if (t == null || t.Length == 0)
        {
            return 0;
        }
        for (int i = 0; i < t.Length; i++)
        {
            if (t[i] > nLevelsCompleted)
            {
                return i;
            }
        }
        int step = t.Length > 1 ? t[^1] - t[^2] : 0;
        return t.Length + (step > 0 ? (nLevelsCompleted - t[^1]) / step : 0);
    }

    /// <summary>How far (0 to 1) the count has come from its rank's threshold to the next one.</summary>
    public float ZenLookUpPercentToNext(int nLevelsCompleted)
    {
        int[]? t = zenProgressLookupTable;
        if (t == null || t.Length == 0)
        {
            return 0f;
        }
        int r = ZenLookUp(nLevelsCompleted);
        int len = t.Length;
        if (r == 0)
        {
            // Below the first threshold the way runs up from nothing.
            return t[0] > 0 ? (float)nLevelsCompleted / t[0] : 0f;
        }
        if (r < len - 1)
        {
            int span = t[r] - t[r - 1];
            return span > 0 ? (float)(nLevelsCompleted - t[r - 1]) / span : 0f;
        }
        int s = len > 1 ? t[len - 1] - t[len - 2] : 0;
        if (s <= 0)
        {
            return 0f;
        }
        return (float)(nLevelsCompleted - t[len - 1] - (r - len) * s) / s;
    }

    /// <summary>The running number (from 1) of the first story task whose asset name contains the name; the total when none does.</summary>
    public int GetTaskNum(string taskName) => CountTasksUntil(t => t.Name.Contains(taskName, StringComparison.Ordinal));

    /// <summary>The running number of the first story task that unlocks the powerup; the total when none does.</summary>
    public int GetPowerupTaskNum(string powerupName) => CountTasksUntil(t => t.UnlockPowerup == powerupName);

    /// <summary>The number of story tasks in the chapters before a chapter.</summary>
    public int GetChapterTaskNum(int chapter)
    {
        int n = 0;
        for (int c = 1; c < chapter && c <= 10; c++)
        {
            n += ChapterTasks(c).Count;
        }
        return n;
    }

    private static int CountTasksUntil(Func<(string Name, string? UnlockPowerup), bool> match)
    {
        int n = 0;
        for (int c = 1; c <= 10; c++)
        {
            foreach (var task in ChapterTasks(c))
            {
                n++;
                if (match(task))
                {
                    return n;
                }
            }
        }
        return n;
    }
}
