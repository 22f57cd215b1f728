using Game.Content.Sounds;
using Platform.Audio;
using Platform.Rendering.World3D;

namespace Game.Tools;

internal sealed class Spin : Behaviour
{
    public Vector3 DegreesPerSecond;

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
