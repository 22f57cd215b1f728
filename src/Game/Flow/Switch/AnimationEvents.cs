using Game.Flow;

namespace Game.Puzzle;

/// <summary>The level flow's animation events: the transition's midpoint and the results screen's step hooks.</summary>
public partial class AnimationEvents
{
    /// <summary>The transition's midpoint, while the screen is covered.</summary>
    public void TransitionSwitch() => SceneController.Instance?.DoTransition();

    public void ResultsDone() => ResultsController.Instance?.ResultsDone();

    public void DoStar(int index) => ResultsController.Instance?.DoStar(index);
}
