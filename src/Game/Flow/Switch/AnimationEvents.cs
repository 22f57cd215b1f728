namespace Game.Flow;

/// <summary>The animation-event receiver of the level flow's screens: the transition's midpoint and the results screen's step hooks.</summary>
public class AnimationEvents : Behaviour
{
    /// <summary>The transition's midpoint, while the screen is covered.</summary>
    public void TransitionSwitch() => SceneController.Instance?.DoTransition();

    public void ResultsDone() => ResultsController.Instance?.ResultsDone();

    public void DoStar(int index) => ResultsController.Instance?.DoStar(index);
}
