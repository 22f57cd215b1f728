/*
 * Moves the dropper after the pointer, draws the aim line and landing guide below it, and turns a
 * release into a falling glimmet. AimingInput writes the wanted position to dropper_jump_to_pos,
 * DropperMovementAndAimLine eases the dropper towards it, and ReleaseAndDrop records a request
 * that becomes a Drop once the dropper has arrived. LandingGuideProbe finds the landing height
 * guide_y and sets the fade flags that LandingGuideFade plays out. AimingInput and ReleaseAndDrop
 * return false to end the frame step while controls are disabled or the settings are open.
 */
namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>
    /// dropper_jump_to_pos is kept without the scroll; adding bl_scroll_total here keeps the target
    /// in the view as it sinks.
    /// </summary>
    private Vector3 JumpPoint => new(dropper_jump_to_pos.X, dropper_jump_to_pos.Y + bl_scroll_total, 0f);

    private bool OverInterface() => IsPointerOverUI() || isPointerOverUILayer();

    /// <summary>
    /// Only the first entry is looked at; an empty array or a null entry counts as hidden, so a
    /// scene without the menu can still aim and drop.
    /// </summary>
    private bool JumpMenuHidden() => cheatMenus.Length == 0 || cheatMenus[0] == null || !cheatMenus[0]!.ActiveInHierarchy;

    /// <summary>Child 1 of the dropper's visual: the picture of the next glimmet.</summary>
    private GameObject? DropperNextPicture()
        => dropper_textures != null && dropper_textures.Transform.ChildCount > 1 ? dropper_textures.Transform.GetChild(1).GameObject : null;

    private void DropperMovementAndAimLine(float dt)
    {
        if (dropper_obj == null)
        {
            return;
        }
        Transform d = dropper_obj.Transform;
        // With the level hidden or no glimmets left, the dropper leaves its aim and parks at local
        // height bl_scroll_total + 2, moving 5 units a second.
        if (bHideLevel || glimmets_left == 0)
        {
            aim_line_scale?.SetActive(false);
            Vector3 lp = d.LocalPosition;
            var target = new Vector3(lp.X, bl_scroll_total + 2f, lp.Z);
            d.LocalPosition = VectorExtensions.MoveTowards(lp, target, 5f * dt);
            return;
        }
        if (!JumpMenuHidden())
        {
            return;
        }
        Vector3 jp = JumpPoint;
        // At 60 frames a second this covers a third of the remaining distance each frame; the cap
        // at 1 stops a long frame from overshooting.
        d.Position = OutOfLine.Lerp(d.Position, jp, MathF.Min(1f, 20f * dt));
        // This is distance per frame, not per second; AimingInput compares it with 0.2 to tell a
        // moving dropper from a settled one.
        dropperSpeed = Vector3.Distance(dropperOldPosition, d.Position);
        dropperOldPosition = d.Position;
        if (aim_line_scale != null)
        {
            aim_line_scale.SetActive(true);
            if (!levelEditorMode)
            {
                // the guide is probed below the sunk dropper, so its height counts from the descent
                float y = (bl_scroll_total + 5f - guide_y) / 5f - 0.14f;
                RaycastHit2D hit = _aimCast.Down(new Vector2(d.Position.X, d.Position.Y));
                // The ray sets the height only while the guide is nearly invisible, below alpha
                // 0.25; after that guide_y does. A hit 2.65 units down gives a scale of 0.5.
                if (hit.Collider != null && !hit.Collider.GameObject.CompareTag("pathBubble") && glimmet_guide_alpha < 0.25f)
                {
                    y = hit.Distance / 5.3f;
                }
                aim_line_scale.Transform.LocalScale = new Vector3(1f, y, 1f);
            }
        }
        if (dropper_textures != null)
        {
            float current = dropper_textures.Transform.LocalEulerAngles.Z;
            // The picture tilts 30 degrees for each unit the dropper still lags: a target 0.5 to
            // the right gives -15 degrees, returning to 0 on arrival.
            float target = (d.Position.X - jp.X) * 30f;
            float z = Mathf.LerpAngle(current, target, 8f * dt);
            dropper_textures.Transform.LocalRotation = Quat.Euler(0f, 0f, z);
        }
    }

    /// <summary>
    /// Must not become readonly: Down would then change a copy and the cached hit would never be
    /// kept.
    /// </summary>
    private AimCast _aimCast;

    /// <summary>
    /// The aim line's ray straight down from the dropper, cast again only when the dropper has moved
    /// or the physics world has changed since the last cast (a board at rest changes neither).
    /// </summary>
    private struct AimCast
    {
        private bool _valid;
        private long _revision;
        private int _x;
        private int _y;
        private RaycastHit2D _hit;

        public RaycastHit2D Down(Vector2 from)
        {
            // Where queries first bring bodies up to their transforms, the cast itself does that.
            if (Physics2D.AutoSyncTransforms)
            {
                // Drops the cached hit, so that none from before is reused if the setting is
                // turned off later.
                _valid = false;
                return Physics2D.Raycast(from, new Vector2(0f, -1f));
            }
            long revision = PhysicsRevision.Current;
            // Comparing bits makes the match exact, and a NaN coordinate equals itself instead of
            // forcing a cast on each call.
            int x = BitConverter.SingleToInt32Bits(from.X);
            int y = BitConverter.SingleToInt32Bits(from.Y);
            if (!_valid || revision != _revision || x != _x || y != _y)
            {
                _hit = Physics2D.Raycast(from, new Vector2(0f, -1f));
                _valid = true;
                _revision = revision;
                _x = x;
                _y = y;
            }
            return _hit;
        }
    }

    /// <summary>Aiming while the pointer is held; false when the frame step must end here.</summary>
    private bool AimingInput(float dt)
    {
        bool aiming = Input.GetMouseButton(0) && !level_clear && !level_failed && !OverInterface() && !dropper_freeze;
        if (!aiming)
        {
            // Returns true so that a release, when the button is no longer held, does not end the
            // frame step here.
            FadeAimLine(dt);
            return true;
        }
        // The pause menu holds the dropper even if a tutorial step hands the controls back meanwhile.
        if (bControlsDisabled || PuzzleNeighbours.SettingsOpen)
        {
            return false;
        }
        Vector3 aim = PointerWorld();
        bTutorialBlocked = false;
        GameObject? tap = PuzzleNeighbours.TutorialTapCircle;
        bool onTap = false;
        foreach (Collider2D c in Physics2D.OverlapPointAll(new Vector2(aim.X, aim.Y)))
        {
            if (c.GameObject.Layer == 12)
            {
                bTutorialBlocked = true;
            }
            if (tap != null && c.GameObject == tap)
            {
                onTap = true;
            }
        }
        // Decided after the loop, so the order of the colliders does not matter: the tap circle
        // lifts the block of layer 12 and pulls the aim to its own centre.
        if (onTap)
        {
            bTutorialBlocked = false;
            aim = tap!.Transform.Position;
        }
        // Math.Clamp throws when its minimum exceeds its maximum; the inner Max prevents that, so
        // minX 1 with maxX 0 gives x = 1.
        float x = Math.Clamp(aim.X, minX, MathF.Max(minX, maxX));
        mouse_y = aim.Y;
        if (bTutorialBlocked)
        {
            return true;
        }
        dropper_jump_to_pos = new Vector3(x, 5.33f, 0f);
        // From height 4 upwards the dropper still follows the pointer sideways, but
        // dropper_blocked makes ReleaseAndDrop ignore the release.
        if (aim.Y < 4f)
        {
            dropper_blocked = false;
            // The line fades in over a quarter of a second once the dropper moves at most 0.2 in a
            // frame, and fades out while it moves faster.
            if (dropperSpeed <= 0.2f)
            {
                SpriteRenderer? r = AimLineRenderer();
                if (r != null)
                {
                    Color c = r.Color;
                    c.A = MathF.Min(1f, c.A + 4f * dt);
                    r.Color = c;
                }
            }
            else
            {
                FadeAimLine(dt);
            }
        }
        else
        {
            dropper_blocked = true;
            FadeAimLine(dt);
        }
        return true;
    }

    private static Vector3 PointerWorld()
    {
        Camera? cam = Camera.Main;
        Vector3 m = Input.MousePosition;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 2f)) : Vector3.Zero;
    }

    /// <summary>
    /// Passing true also finds the renderer while the line is inactive.
    /// </summary>
    private SpriteRenderer? AimLineRenderer() => aim_line_scale?.GetComponentInChildren<SpriteRenderer>(true);

    private void FadeAimLine(float dt)
    {
        SpriteRenderer? r = AimLineRenderer();
        if (r == null)
        {
            return;
        }
        Color c = r.Color;
        c.A = c.A > 0f ? MathF.Max(0f, c.A - 4f * dt) : 0f;
        r.Color = c;
    }

    private void LandingGuideFade(float dt)
    {
        if (levelEditorMode || glimmet_guide_obj == null)
        {
            return;
        }
        if (glimmet_guide_fade_in && !glimmet_guide_fade_out)
        {
            float dx = dropper_obj != null ? dropper_obj.Transform.Position.X : 0f;
            // The position is updated only while fading in, so a guide that fades out stays where
            // it was last shown.
            glimmet_guide_obj.Transform.Position = new Vector3(dx, guide_y, 0f);
            glimmet_guide_fade_delay += dt;
            // A normal fade-in waits a full second; a delay of 10 left by LandingGuideProbe passes
            // this test at once.
            if (glimmet_guide_fade_delay > 1f)
            {
                if (glimmet_guide_alpha < 1f)
                {
                    glimmet_guide_alpha += 5f * dt;
                }
                glimmet_guide_scale = glimmet_guide_scale < 0.55f ? glimmet_guide_scale + 5f * dt : 0.55f;
                ApplyGuideLook();
            }
        }
        if (glimmet_guide_fade_out)
        {
            // Exactly 10 marks a guide that jumped and must survive the fade-out, so the guide
            // reappears without the wait. Other values restart the delay.
            if (glimmet_guide_fade_delay != 10f)
            {
                glimmet_guide_fade_delay = 0f;
            }
            glimmet_guide_fade_in = false;
            if (glimmet_guide_alpha > 0f)
            {
                glimmet_guide_alpha -= 5f * dt;
            }
            if (glimmet_guide_alpha <= 0f)
            {
                glimmet_guide_fade_out = false;
            }
            if (glimmet_guide_scale > 0f)
            {
                glimmet_guide_scale -= 5f * dt;
            }
            ApplyGuideLook();
        }
    }

    private void ApplyGuideLook()
    {
        if (glimmet_guide_obj == null)
        {
            return;
        }
        // The fade steps can carry scale and alpha slightly out of range, so both are limited
        // here, where they are applied.
        float s = MathF.Max(0f, glimmet_guide_scale);
        glimmet_guide_obj.Transform.LocalScale = new Vector3(s, s, s);
        if (glimmet_guide_obj.Transform.ChildCount > 0)
        {
            glimmet_script.SetSpriteColor(glimmet_guide_obj.Transform.GetChild(0).GameObject, new Color(1f, 1f, 1f, Math.Clamp(glimmet_guide_alpha, 0f, 1f)));
        }
    }

    private void LandingGuideProbe()
    {
        if (glimmet_guide_obj == null || dropper_obj == null)
        {
            return;
        }
        bool probe = Input.GetMouseButton(0) && !level_clear && !level_failed && !levelEditorMode && !dropper_freeze
            && Vector3.Distance(dropper_obj.Transform.Position, JumpPoint) <= 0.4f;
        if (!probe)
        {
            glimmet_guide_fade_out = true;
            glimmet_guide_fade_in = false;
            return;
        }
        glimmet_guide_obj.SetActive(true);
        glimmet_guide_fade_in = true;
        float x = dropper_obj.Transform.Position.X;
        // All layers except 16.
        int mask = ~(1 << 16);
        bool hitSomething = false;
        // the probe runs down the view, which sinks with the trench
        for (float y = bl_scroll_total + 5f; y > bl_scroll_total - 7.5f; y -= 0.25f)
        {
            // With no scroll, this tries 5, 4.75 and so on down to -7.25, stopping at the first
            // overlap.
            guide_y = y;
            if (Physics2D.OverlapCircle(new Vector2(x, y), 0.435f, mask) != null)
            {
                hitSomething = true;
                // Halving search for the contact height within the 0.25 above the overlap: up
                // after an overlap, down after a clear test. With an overlap at 1 and contact at
                // 1.1 it tries 1.125, 1.0625, 1.09375, and its tenth step is about 0.0002.
                float step = 0.125f;
                for (int i = 0; i < 10; i++)
                {
                    guide_y += step;
                    bool overlaps = Physics2D.OverlapCircle(new Vector2(x, guide_y), 0.435f, mask) != null;
                    step = MathF.Abs(step) / 2f * (overlaps ? 1f : -1f);
                }
                break;
            }
        }
        // A large jump fades the guide out at its old place and lets it return at the new one,
        // instead of sliding across.
        if (MathF.Abs(guide_y - guide_y_last) > guide_y_max_jump_distance)
        {
            glimmet_guide_fade_out = true;
            glimmet_guide_fade_delay = 10f;
        }
        // Without a hit the guide is hidden, but guide_y keeps the lowest height tried, which
        // stretches the aim line down the view.
        if (!hitSomething)
        {
            glimmet_guide_obj.SetActive(false);
        }
        guide_y_last = guide_y;
    }

    /// <summary>Release and drop; false when the frame step must end here.</summary>
    private bool ReleaseAndDrop()
    {
        // A scene without the controller counts as having finished its intro.
        bool intro = PlantedGlimmetsController.Instance?.bIntroCompleted ?? true;
        if (Input.GetMouseButtonUp(0) && glimmet_lock < 0f && !level_clear && !level_failed && glimmets_left >= 1 && mouse_y < 5f
            && !dropper_blocked && !OverInterface() && JumpMenuHidden() && intro && !dropper_freeze && !bl_scrolling)
        {
            if (bControlsDisabled || PuzzleNeighbours.SettingsOpen)
            {
                return false;
            }
            if (!bTutorialBlocked)
            {
                // The request outlives this frame, so a release during a quick move still drops
                // once the dropper is within 0.01 of its target.
                request_glimmet_drop = true;
                PuzzleNeighbours.MarkPowerupUsed(next_id);
                SaveSystem.PuzzleTutorialState s = TutorialState();
                if (s == SaveSystem.PuzzleTutorialState.FINAL)
                {
                    PuzzleNeighbours.TutorialUserAction(0.1f);
                }
                else if (s is not (SaveSystem.PuzzleTutorialState.FINISHED or SaveSystem.PuzzleTutorialState.HAMMER_WAIT or SaveSystem.PuzzleTutorialState.HAMMER_FINISHED))
                {
                    PuzzleNeighbours.TutorialUserAction(2.5f);
                }
            }
        }
        if (request_glimmet_drop && dropper_obj != null && Vector3.Distance(dropper_obj.Transform.Position, JumpPoint) <= 0.01f)
        {
            Drop();
        }
        return true;
    }

    private void Drop()
    {
        Vector3 at = dropper_obj!.Transform.Position;
        PlayAudio(Clip(misc_sfx, 0), at, 1f, false, swapperObj, 0.9f + (float)Rng.NextDouble() * 0.2f, true);
        SetAnimatorTrigger(dropper_textures, "drop");
        // Shifts the drop by up to 0.01 either way, so repeated drops at one aim do not fall on
        // exactly the same x.
        dropper_jump_to_pos.X += ((float)Rng.NextDouble() * 2f - 1f) * 0.01f;
        dropper_jump_to_pos.Z = 0f;
        glimmet_script? dropped = null;
        if (glimmet_obj != null && planted_glimmets_obj != null)
        {
            GameObject go = Instantiate(glimmet_obj, new Vector3(dropper_jump_to_pos.X, bl_scroll_total + 5.33f, 0f), Quaternion.Identity, planted_glimmets_obj.Transform);
            glimmet = go;
            glimmet_script? g = go.GetComponent<glimmet_script>();
            dropped = g;
            moves_since_swap += 1;
            dropCounter += 1;
            swappedAlready = false;
            if (g != null)
            {
                g.no_id_change = true;
                g.id = next_id;
                g.ExtraWeight(2.5f, 2f);
                if (g.Body != null)
                {
                    g.Body.Velocity = new Vector2(0f, -8f);
                }
            }
            SetAnimatorTrigger(go, "fadeIn");
        }
        // Kinds in the FreeDrop set neither use up a glimmet nor enter the counts; the Zen style
        // keeps its supply but still counts the kind.
        if (!GlimmetKind.InSet(next_id, GlimmetKind.FreeDrop))
        {
            if (style != STYLE_ZEN)
            {
                glimmets_left -= 1;
            }
            if (next_id >= 0 && next_id < glimmet_id_count.Length)
            {
                glimmet_id_count[next_id] += 1;
                // counted here, so the trench must not count it again when it passes into view
                if (dropped != null)
                {
                    dropped.blt_id_added = true;
                }
            }
        }
        PuzzleNeighbours.MarkPowerupUsed(next_id);
        SetText(glimmets_left_text, glimmets_left);
        next_glimmet_obj?.SetActive(false);
        // ReleaseAndDrop refuses a new release until this has fallen below zero.
        glimmet_lock = 0.2f;
        if (!levelEditorMode)
        {
            // Comes after the last use of next_id above, which must still name the glimmet just
            // dropped.
            set_next_id(0);
        }
        chainDropCount += 1;
        // The chain lasts while matches keep up with drops. With matchChain 1 the first drop
        // compares 1 with 1 and keeps it; a second drop without a new match compares 1 with 2 and
        // resets the multiplier.
        if (matchChain < chainDropCount)
        {
            matchChain = 0;
            chainDropCount = 0;
            multiplier = 1;
        }
        // Left set, this would drop another glimmet on each frame the dropper stays at its target.
        request_glimmet_drop = false;
    }
}
