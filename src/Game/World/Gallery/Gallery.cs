/*
 * Takes saved item records and turns them into placed objects in the gallery. AddOrUpdateItem
 * refreshes an item that is already placed or queues its record; Update takes one record off the
 * queue when no load is running, LoadAsync waits for its template, and SpawnItem passes both to
 * Create. The field saveDataCurrentlyLoading links these steps: Update sets it, SpawnItem clears
 * it, and while it is set no other load starts. LoadInstant skips the queue and creates the item
 * within the call.
 */
using System.Collections;

namespace Game.World;

/// <summary>
/// One gallery area: its main structure, the parent of its placed items and the queue that creates
/// those items one at a time from asynchronous template loads, so a full gallery never stalls a frame.
/// </summary>
public class Gallery : Behaviour
{
    public GalleryItem? mainItem;
    public GameObject? itemsRoot;
    public SaveSystem.GalleryType galleryType;
    public ResourceRequest? request;
    public List<SaveSystem.GalleryItemSave>? itemsToLoad;
    public SaveSystem.GalleryItemSave? saveDataCurrentlyLoading;
    public GameObject? defaultItemPoint;

    /// <summary>The template path of a record's item: "Gallery/" + type + "/" + template name.</summary>
    public static string? PrefabPath(SaveSystem.GalleryItemSave record) =>
        SaveSystem.Instance?.GetGalleryItem(record.itemID ?? "", record.level) is { } row ? "Gallery/" + row.type + "/" + row.prefabName : null;

    public void AddOrUpdateItem(SaveSystem.GalleryItemSave saveItem)
    {
        itemsToLoad ??= new List<SaveSystem.GalleryItemSave>();
        if (GallerySystem.IsMainRecord(saveItem))
        {
            // The main structure is set up in place and never queued; without a mainItem the
            // record is dropped here.
            mainItem?.SetupItem(saveItem, true);
            return;
        }
        if ((itemsRoot != null && itemsRoot.Transform.ChildCount > 0) || itemsToLoad.Count > 0)
        {
            GalleryItem? found = FindItem(saveItem.uniqueID ?? "");
            if (found != null)
            {
                found.SetupItem(saveItem, true);
                Debug.Log("Has item: " + found.GameObject.Name);
            }
            else
            {
                itemsToLoad.Add(saveItem);
                Debug.Log("items to load:" + saveItem.itemID);
            }
            return;
        }
        Debug.Log("items to load 0:" + saveItem.itemID);
        itemsToLoad.Add(saveItem);
    }

    /// <summary>The placed item showing a record, or none.</summary>
    public GalleryItem? FindItem(string uniqueID)
    {
        if (itemsRoot == null)
        {
            return null;
        }
        for (int i = 0; i < itemsRoot.Transform.ChildCount; i++)
        {
            GalleryItem? item = itemsRoot.Transform.GetChild(i).GetComponent<GalleryItem>();
            // Passes over a destroyed item that is still listed as a child, so an update is not
            // applied to a dead object.
            if (item != null && !item.IsDestroyed && item.saveData?.uniqueID == uniqueID)
            {
                return item;
            }
        }
        return null;
    }

    protected override void Update()
    {
        if (itemsToLoad == null || itemsToLoad.Count == 0 || saveDataCurrentlyLoading != null || request is { IsDone: false })
        {
            return;
        }
        SaveSystem.GalleryItemSave next = itemsToLoad[0];
        // Taken out before the path is checked, so a record without a table row is dropped instead
        // of blocking the queue; the next record gets its turn in a later Update.
        itemsToLoad.RemoveAt(0);
        string? path = PrefabPath(next);
        if (path == null)
        {
            Debug.Log("Gallery item without a table row skipped: " + next.itemID);
            return;
        }
        // Must be set before the coroutine starts, because SpawnItem reads the record from this
        // field and creates nothing when it is null.
        saveDataCurrentlyLoading = next;
        StartCoroutine(LoadAsync(path));
    }

    public IEnumerator LoadAsync(string prefabPath)
    {
        request = Resources.LoadAsync<Template>(prefabPath);
        while (!request.IsDone)
        {
            yield return null;
        }
        SpawnItem(request.Asset as Template);
    }

    public void SpawnItem(Template? loaded)
    {
        SaveSystem.GalleryItemSave? record = saveDataCurrentlyLoading;
        // Cleared ahead of the early returns, so a missing template costs one item and the queue
        // moves on.
        saveDataCurrentlyLoading = null;
        if (record == null)
        {
            return;
        }
        if (loaded == null)
        {
            Debug.LogWarning("Gallery item is missing at: " + PrefabPath(record));
            return;
        }
        Create(loaded, record);
    }

    /// <summary>
    /// Blocks until the template is loaded and leaves the queue's fields alone. Gives null when the
    /// record has no table row or the template is missing.
    /// </summary>
    public GalleryItem? LoadInstant(SaveSystem.GalleryItemSave saveData)
    {
        string? path = PrefabPath(saveData);
        Template? template = path == null ? null : Resources.Load<Template>(path);
        if (template == null)
        {
            Debug.LogWarning("Gallery item is missing at: " + path);
            return null;
        }
        return Create(template, saveData);
    }

    private GalleryItem? Create(Template template, SaveSystem.GalleryItemSave record)
    {
        GameObject go = template.Instantiate(null, null, itemsRoot != null ? itemsRoot.Transform : Transform, false);
        var saved = new Vector3(record.posX, record.posY, record.posZ);
        // All three coordinates at zero mean that no place is saved yet; (0, 1, 0) counts as
        // saved.
        if (saved != Vector3.Zero)
        {
            go.Transform.LocalPosition = saved;
        }
        else
        {
            Vector3 p = defaultItemPoint != null ? defaultItemPoint.Transform.LocalPosition : Vector3.Zero;
            go.Transform.LocalPosition = p;
            // The default point is written back into the record: with a point at (2, 0, 5) the
            // record then holds 2, 0, 5, and a later Create takes the saved branch.
            record.posX = p.X;
            record.posY = p.Y;
            record.posZ = p.Z;
        }
        GalleryItem? item = go.GetComponent<GalleryItem>();
        item?.SetupItem(record, true);
        return item;
    }

    /// <summary>
    /// Reaches only records still waiting; Update has already taken out the one being loaded, so
    /// that one is still created.
    /// </summary>
    public void RemoveItemFromSpawnList(SaveSystem.GalleryItemSave saveItem) => itemsToLoad?.Remove(saveItem);
}
