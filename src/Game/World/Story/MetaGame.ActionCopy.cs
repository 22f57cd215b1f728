namespace Game.World;

public partial class MetaGame
{
    /// <summary>The run-time record of one action: the one handle between the runner and whoever performs it.</summary>
    public sealed class ActionCopy
    {
        public enum State
        {
            INIT = 0,
            ACTIVE = 1,
            COMPLETED = 2,
        }

        public State state = State.INIT;
        public Actions actionObject;

        public ActionCopy(Actions action) => actionObject = action;
    }
}
