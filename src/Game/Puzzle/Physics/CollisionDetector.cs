/*
 * Turns hard hits on an object into sounds: a collision picks a random clip by what was struck,
 * then disarms the detector until Update has counted the delay down.
 */
namespace Game.Puzzle;

/// <summary>Plays a collision sound when its object is hit hard enough, with a re-arm delay between sounds.</summary>
public class CollisionDetector : Behaviour, ICollisionEnter2D
{
    public AudioClip?[] glimmetCollideSfx = Array.Empty<AudioClip?>();
    public AudioClip?[] clayCollideSfx = Array.Empty<AudioClip?>();
    public float minDetectionTreshold;
    public float minSoundDelay;
    public float timer;
    public bool bCanPlaySound = true;

    protected override void Update()
    {
        if (!bCanPlaySound)
        {
            if (timer > 0f)
            {
                timer -= Time.DeltaTime;
            }
            else
            {
                // Re-arming comes on the Update after the timer has run out, not in the one that
                // takes it to zero or below.
                bCanPlaySound = true;
            }
        }
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        float s = collision.RelativeVelocity.Length();
        if (!(s > minDetectionTreshold) || !bCanPlaySound)
        {
            return;
        }
        AudioClip?[] list = collision.Collider.GameObject.GetComponent<glimmet_script>() != null ? glimmetCollideSfx : clayCollideSfx;
        game_controller? gc = game_controller.Instance;
        if (list.Length > 0 && gc != null)
        {
            AudioClip? clip = list[gc.Rng.Next(list.Length)];
            // Impact speed is passed on scaled, so a hit at speed 5 gives 0.5.
            gc.PlayAudio(clip, Transform.Position, s / 10f, true, GameObject, 1f, false);
        }
        // The delay starts even when no clip was played.
        bCanPlaySound = false;
        timer = minSoundDelay;
    }
}
