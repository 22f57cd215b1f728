using Platform.Services;

namespace Game.World;

/// <summary>The scene controller's two flags the actors read: the black fade over a jump, and the screen switch that carries delayed teleports.</summary>
public interface ISwitchFlags
{
    /// <summary>SceneController.invokeFade: the screen is fading to black for a jump; the camera waits.</summary>
    bool invokeFade { get; set; }

    /// <summary>SceneController.switchedGame: the screen is black between the world and a level.</summary>
    bool switchedGame { get; }
}

/// <summary>Reaches the scene controller's flags; until it joins, a plain pair of flags stands in.</summary>
public static class SwitchFlags
{
    public static readonly ServiceSeam<ISwitchFlags> Seam = new(new Absent());

    public static ISwitchFlags Current => Seam.Current;

    private sealed class Absent : ISwitchFlags
    {
        public bool invokeFade
        {
            get => false;
            set
            {
                if (value)
                {
                    Neighbours.WorldSwitch.Current.InvokeFade();
                }
            }
        }

        public bool switchedGame => false;
    }
}
