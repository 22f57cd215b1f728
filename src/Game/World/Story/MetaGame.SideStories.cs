namespace Game.World;

public partial class MetaGame
{
    /// <summary>Opens the offered side conversation; with nothing offered the marker's tap does nothing.</summary>
    public void DoSideTask()
    {
        Tasks? task = currentSideTask;
        if (task == null || task.actions.Count == 0)
        {
            return;
        }
        var record = new ActionCopy(task.actions[0]);
        WorldCloud.LogEvent("completesidetask", ("task", task.name));
        WorldCloud.SetScreen("sidedialogue");
        if (IsPresent(fullscreenDialogueController))
        {
            fullscreenDialogueController!.SetupDialogue(record, task, true);
        }
    }
}
