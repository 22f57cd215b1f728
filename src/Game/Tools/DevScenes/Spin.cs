/*
 * Turns its object at a steady rate, whatever the frame rate.
 */
namespace Game.Tools;

internal sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond;

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
