/*
 * Offers optional side conversations. UpdateSideTasks gathers the next task of each story whose
 * conditions are met, picks one at random into currentSideTask and marks the matching character;
 * DoSideTask opens it. DeactivateSideTaskIndicators withdraws an offer and sets a delay in the
 * progress record, and no new offer is made while that delay is above zero.
 */
namespace Game.World;

public partial class MetaGame
{
    /// <summary>Chooses the side story offered now and puts its marker on its character.</summary>
    public void UpdateSideTasks()
    {
        Debug.Log("Update Side Tasks!");
        activeSideTasks = new List<Tasks>();
        currentSideTask = null;
        SaveSystem? store = SaveSystem.Instance;
        SaveSystem.ProgressData? p = store?.progressData;
        // The old offer is already cleared here, but the markers and the hub's indicators are not
        // refreshed on this path.
        if (store == null || p == null || p.sideStoryDelay > 0)
        {
            return;
        }
        List<string> done = p.completedTasks ?? new List<string>();
        for (int i = 0; i < sideStories.Length; i++)
        {
            SideStory story = sideStories[i];
            // Saved entries match the stories by position, so a new one is requested exactly when
            // the list ends at i. The check below covers a list that is still too short.
            if (p.sideStoryProgresses == null || p.sideStoryProgresses.Count == i)
            {
                store.AddNewSideTaskGroup(story.storyName);
            }
            if (p.sideStoryProgresses == null || i >= p.sideStoryProgresses.Count)
            {
                continue;
            }
            SaveSystem.SideStoryProgress entry = p.sideStoryProgresses[i];
            // A progress equal to the task count means the story is finished: with three tasks, 3
            // is skipped. An entry with another story's name is skipped too.
            if (entry.storyName != story.storyName || entry.progress < 0 || entry.progress >= story.tasks.Count)
            {
                continue;
            }
            Tasks next = story.tasks[entry.progress];
            // In chapter 3 a task with minChapter 2 qualifies without its required tasks; in
            // chapter 2 it needs them all done; in chapter 1 it is not offered.
            if (next.minChapter < p.metaChapter || (next.minChapter == p.metaChapter && next.reqTasks.All(r => done.Contains(r.name))))
            {
                activeSideTasks.Add(next);
            }
        }
        // Side stories need at least one unlocked gallery. currentSideTask is null here, so this
        // call removes markers without starting a delay.
        if (activeSideTasks.Count == 0 || p.unlockedGalleries <= 0)
        {
            DeactivateSideTaskIndicators();
        }
        else
        {
            currentSideTask = activeSideTasks[WorldRandom.RangeInclusive(0, activeSideTasks.Count - 1)];
            foreach (CharacterController c in characters.OfType<CharacterController>().Where(c => IsPresent(c)))
            {
                if (c.characterType == currentSideTask.sideTaskCharacter)
                {
                    Debug.Log("Activate side task on " + c.characterType);
                    c.ActivateSideTaskMarker();
                }
                else
                {
                    c.DeactivateSideTaskMarker();
                }
            }
        }
        main_menu_script.Instance?.ShowSideTaskIndicators();
    }

    /// <summary>Withdraws the offer; a withdrawn offer waits a few levels before the next.</summary>
    public void DeactivateSideTaskIndicators()
    {
        // Must run before the offer is cleared below, since the delay of 2 to 4 applies just when
        // there was an offer.
        if (currentSideTask != null && SaveSystem.Instance?.progressData is { } p)
        {
            p.sideStoryDelay = WorldRandom.RangeInclusive(2, 4);
        }
        foreach (CharacterController c in characters.OfType<CharacterController>().Where(c => IsPresent(c)))
        {
            c.DeactivateSideTaskMarker();
        }
        currentSideTask = null;
    }

    /// <summary>Opens the offered side conversation; with nothing offered the marker's tap does nothing.</summary>
    public void DoSideTask()
    {
        Tasks? task = currentSideTask;
        if (task == null || task.actions.Count == 0)
        {
            return;
        }
        // The conversation is the task's first action, in a record of its own that is not added to
        // currentActions.
        var record = new ActionCopy(task.actions[0]);
        WorldCloud.LogEvent("completesidetask", ("task", task.name));
        WorldCloud.SetScreen("sidedialogue");
        if (IsPresent(fullscreenDialogueController))
        {
            fullscreenDialogueController!.SetupDialogue(record, task, true);
        }
    }
}
