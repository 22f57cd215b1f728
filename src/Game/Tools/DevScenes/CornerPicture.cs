namespace Game.Tools;

/// <summary>Shows a render texture in the screen's top-right corner, over the cameras.</summary>
internal sealed class CornerPicture : Component
{
    public RenderTexture? Picture;

    protected override void OnAttached() => Engine.Current.GetSystem<CornerPictureSystem>().Pictures.Add(this);
}
