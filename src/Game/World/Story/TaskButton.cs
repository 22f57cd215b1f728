using Platform.UI;

namespace Game.World;

/// <summary>One button of the task menu; its check-mark animation ends by completing the task.</summary>
public class TaskButton : Behaviour
{
    public GameObject? btnObj;
    public Text? starText;
    public Text? descText;
    public string taskName = "";

    /// <summary>Animation event at the end of the completed task's check mark.</summary>
    public void CompleteTask()
    {
        MetaGame.Instance?.CompleteCurrentTask();
        main_menu_script.Instance?.buttons.Remove(GameObject);
        Destroy(GameObject);
    }
}
