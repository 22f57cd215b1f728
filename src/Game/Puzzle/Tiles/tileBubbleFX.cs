using FxSystem = Platform.Particles.ParticleSystem;

namespace Game.Puzzle;

/// <summary>A bubble resting on a tile: pops when a "bubblemaker" passes and is summoned again, re-rolled, once it has gone.</summary>
public class tileBubbleFX : Behaviour, ITriggerEnter2D, ITriggerExit2D
{
    public const string PopperName = "bubblemaker";

    public List<Sprite?> b_sprites = new();
    public SpriteRenderer? mySprite;
    public Transform? Bubble;
    public Animator? SpriteAnim;
    public FxSystem? PopFX;
    public AudioClip? sfx;
    public bool RandomTransform = true;
    public float SizeDifference = 0.1f;
    public float Ori_X;
    public float Ori_SX;
    public float Ori_SY;
    public float newSize;

    protected override void Start()
    {
        if (Bubble != null)
        {
            Ori_X = Bubble.LocalScale.X;
            Ori_SX = Bubble.LocalPosition.X;
            Ori_SY = Bubble.LocalPosition.Y;
        }
        SetBubble();
    }

    /// <summary>A fresh look for the bubble: picture, size and a small offset.</summary>
    public void SetBubble()
    {
        if (!RandomTransform)
        {
            return;
        }
        if (mySprite != null && b_sprites.Count > 0)
        {
            mySprite.Sprite = b_sprites[TileRules.Range(0, b_sprites.Count)];
        }
        newSize = TileRules.Range(Ori_X - 0.2f * SizeDifference, Ori_X + 0.82f * SizeDifference);
        float rx = TileRules.Range(-3.25f, 3.25f);
        float ry = TileRules.Range(-2.32f, 2.32f);
        if (Bubble != null)
        {
            // A depth scale of 0 would make the transform singular; the bubble is flat, so 1 serves.
            Bubble.LocalScale = new Vector3(newSize, newSize, 1f);
            Bubble.LocalPosition = new Vector3(Ori_SX + 0.1f * rx, Ori_SY + 0.1f * ry, 0f);
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Name != PopperName)
        {
            return;
        }
        if (mySprite != null)
        {
            mySprite.Enabled = false;
        }
        float vol = TileRules.Range(0.1f, 0.2f);
        float pitch = TileRules.Range(0.9f, 1.1f);
        game_controller.Instance?.PlayAudio(sfx, Transform.Position, vol, false, null, pitch, true);
        PopFX?.Play();
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.GameObject.Name != PopperName)
        {
            return;
        }
        SetBubble();
        if (mySprite != null)
        {
            mySprite.Enabled = true;
        }
        if (SpriteAnim != null)
        {
            // whatever it was playing stops first, so the summon always starts from rest
            SpriteAnim.Rebind();
            SpriteAnim.Play("idle", 0, 0f);
            SpriteAnim.Play("summon", 0, 0f);
        }
    }
}
