namespace Game.Puzzle;

public partial class glimmet_script
{
    /// <summary>Refreshes the colour-lock visuals.</summary>
    public void UpdateColorLock()
    {
        colorLockObj?.SetActive(hasColorLock);
        if (colorLockCountText != null)
        {
            colorLockCountText.Text = colorLockCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            colorLockCountText.Color = colorLockTextColors.Length > 1 && colorLockID is 1 or 4 or 6 ? colorLockTextColors[1]
                : colorLockTextColors.Length > 0 ? colorLockTextColors[0] : Color.White;
        }
        game_controller? gc = Board;
        if (lockSprite != null && gc != null && colorLockID >= 0 && colorLockID < gc.glimmet_colors.Length)
        {
            lockSprite.Color = gc.glimmet_colors[colorLockID];
        }
    }

    /// <summary>One matched glimmet of the lock's colour has arrived.</summary>
    public void AddToColorLock()
    {
        colorLockCount -= 1;
        UpdateColorLock();
        if (hasColorLock && colorLockCount <= 0)
        {
            ColorLockOpen();
        }
        else
        {
            ColorLockHit();
        }
    }

    public void ColorLockHit()
    {
        SetTrigger(colorLockObj?.GetComponent<Animator>(), "hit");
        game_controller? gc = Board;
        gc?.PlayAudio(colorLockSfx.Length > 0 ? colorLockSfx[0] : null, Transform.Position, 0.5f, false, null, 0.9f + (float)gc.Rng.NextDouble() * 0.2f, false);
    }

    public void ColorLockOpen()
    {
        hasColorLock = false;
        SetBool(colorLockObj?.GetComponent<Animator>(), "break", true);
        if (colorLockObj != null && colorLockObj.GetComponent<Animator>() == null)
        {
            colorLockObj.SetActive(false);
        }
        if (_body != null)
        {
            _body.BodyType = RigidbodyType2D.Dynamic;
        }
        Board?.PlayAudio(colorLockSfx.Length > 1 ? colorLockSfx[1] : null, Transform.Position, 1f, false, null, 1f, true);
    }

    private void KelpSway(float dt)
    {
        if (!has_kelp)
        {
            return;
        }
        if (kelp_obj != null && !kelp_obj.ActiveSelf)
        {
            kelp_obj.SetActive(true);
        }
        activeKelp = true;
        if (randomKelpTimer > 0f)
        {
            randomKelpTimer -= dt;
        }
        else
        {
            Random rng = Board?.Rng ?? Random.Shared;
            if (rng.Next(0, 3) == 0)
            {
                SetTrigger(kelp_obj?.GetComponent<Animator>(), "startmove");
            }
            randomKelpTimer = 5f + (float)rng.NextDouble() * 5f;
        }
    }

    private void KelpChanges(float dt)
    {
        if (has_kelp != last_has_kelp)
        {
            if (has_kelp)
            {
                SetPhysicsMaterial(glimmet_kelp);
            }
            else
            {
                if (kelp_obj != null)
                {
                    // Shed kelp stays in the scene, off the board (where it would count as a piece),
                    // and its own animation ends it.
                    kelp_obj.Transform.SetParent(null, true);
                    SetBool(kelp_obj.GetComponent<Animator>(), "spopen", true);
                    kelp_obj = null;
                }
                has_kelp_delay = 0.5f;
                SetPhysicsMaterial(glimmet_normal);
            }
        }
        last_has_kelp = has_kelp;
        if (has_kelp_delay >= 0f)
        {
            has_kelp_delay -= dt;
        }
    }

    private void SetPhysicsMaterial(PhysicsMaterial2D? m)
    {
        if (_collider != null)
        {
            _collider.SharedMaterial = m;
        }
        if (_body != null)
        {
            _body.SharedMaterial = m;
        }
    }

    private void Trail(float dt)
    {
        // the piece's own field first: most pieces have no trail, and asking for the body reads it
        if (trailEffect == null || _body == null)
        {
            return;
        }
        float speed = _body.Velocity.Length();
        if (speed > 4f)
        {
            trailTimer += dt;
            if (trailTimer >= 0.05f / speed * 8f)
            {
                trailEffect.GetComponent<ParticleSystem>()?.Emit(1);
                trailTimer = 0f;
            }
        }
    }

    private void DetachTrail()
    {
        if (trailEffect != null)
        {
            // how the trail ends (its particles' stop action) is the trail's own business
            trailEffect.Transform.SetParent(null, true);
            trailEffect = null;
        }
    }

    // The holder pictures are shown or hidden by this piece alone: while the objects and the flags
    // stay as they were at the last showing, showing them again would change nothing.
    private GameObject? _shownHolder;
    private GameObject? _shownHolder2;
    private bool _holderShown;
    private bool _holder2Shown;
    private bool _holdersKnown;

    private bool HoldersStillShown() => !broken && _holdersKnown && _holderShown == has_holder && _holder2Shown == (has_holder2 && has_holder)
        && ReferenceEquals(_shownHolder, holder_obj) && ReferenceEquals(_shownHolder2, holder2_obj);

    private void HolderVisuals()
    {
        if (!broken)
        {
            if (HoldersStillShown())
            {
                return;
            }
            bool shown2 = has_holder2 && has_holder;
            holder_obj?.SetActive(has_holder);
            holder2_obj?.SetActive(shown2);
            _holdersKnown = true;
            _holderShown = has_holder;
            _holder2Shown = shown2;
            _shownHolder = holder_obj;
            _shownHolder2 = holder2_obj;
            return;
        }
        _holdersKnown = false;
        if (holder_obj != null && holder_obj.Transform.ChildCount > 0)
        {
            holder_obj.Transform.GetChild(0).GameObject.SetActive(false);
        }
    }

    /// <summary>A glimmet that leaves the view counts as collected; true when it has just removed itself.</summary>
    private bool FallOut(game_controller? gc, Camera? cam)
    {
        if (cam == null || gc == null || drag || special_glimmet || gc.bl_trench_mode || gavePoint || levelEditorMode)
        {
            return false;
        }
        Vector3 p = Transform.Position;
        (float right, float left, float bottom) = ViewEdges.Of(cam);
        if (!(p.X > right || p.X < left || p.Y < bottom))
        {
            return false;
        }
        gavePoint = true;
        if (!GlimmetKind.InSet(id, GlimmetKind.Uncounted))
        {
            if (id >= 0 && id < gc.glimmet_id_count.Length)
            {
                gc.glimmet_id_count[id] -= 1;
            }
            gc.SpawnColorLockProjectile(p, id);
        }
        DetachTrail();
        gc.glimmet_movement.Remove(GameObject);
        Destroy(GameObject);
        gc.glimmet_count -= 1;
        if (special_id != GlimmetKind.SPECIAL_NONE && !gc.levelEditorMode)
        {
            gc.runeGlimmetsCount -= 1;
            if (has_kelp_delay == -10f)
            {
                gc.LaunchRune(this);
            }
        }
        SpawnFalloutEffect();
        return true;
    }

    /// <summary>The push that follows a match moment: near glimmets are pushed away, up and down harder than sideways.</summary>
    public void FireExplosionEffect()
    {
        Vector2 me = Flat(Transform.Position);
        var seen = new HashSet<glimmet_script>();
        foreach (Collider2D c in Physics2D.OverlapCircleAll(me, 3f))
        {
            glimmet_script? g = c.GameObject.GetComponent<glimmet_script>();
            if (g == null || g == this || !seen.Add(g) || g.Body == null)
            {
                continue;
            }
            Vector2 d = Flat(g.Transform.Position) - me;
            float d2 = d.X * d.X + d.Y * d.Y;
            if (d2 > 0f)
            {
                g.Body.AddForce(2f * new Vector2(0.5f * d.X, 1.33f * d.Y) / d2, ForceMode2D.Impulse);
            }
        }
    }

    public void SpawnFalloutEffect()
    {
        if (falloutEffect == null)
        {
            return;
        }
        GameObject fx = Instantiate(falloutEffect, Transform.Position, Quaternion.Identity);
        EffectController? ec = fx.GetComponent<EffectController>();
        if (ec != null)
        {
            ec.targetObject = GameObject;
        }
    }

    public void HammerEffect()
    {
        PlayEffect(GlobalEffectController.GlimmetEffectType.MATCHHAMMER, collided_glimmet);
        Board?.PlayAudio(Game.Content.Sounds.GameSounds.BoardClip("hammer"), Transform.Position, 1f, false, null, 0f, true);
    }

    /// <summary>Hits the breakable stones within <paramref name="range"/>.</summary>
    public void BreakStoneInRange(float range, int count, bool bIgnoreCooldown)
    {
        Vector2 me = Flat(Transform.Position);
        foreach (Collider2D c in Physics2D.OverlapCircleAll(me, range))
        {
            IStoneHit? stone = c.GameObject.GetComponent<IStoneHit>();
            stone?.TakeHit(count, Flat(c.GameObject.Transform.Position) - me, bIgnoreCooldown);
        }
    }

    /// <summary>
    /// The view's edges a glimmet falls out past, worked out once for every piece on the board and
    /// again when anything they come from changes: the camera, its pose, its projection, its
    /// rectangle or the size of what it draws into. Those are compared as they stand, not through
    /// the camera's pixel rectangle, which would ask for the screen's size four times per piece.
    /// </summary>
    // Kept per thread, for the camera it was read from: an engine on another thread has cameras of its own.
    [ProcessWide("a memo per thread, keyed by the camera it was read from")]
    private static class ViewEdges
    {
        [ThreadStatic]
        private static Camera? _camera;
        [ThreadStatic]
        private static int _version;
        [ThreadStatic]
        private static bool _orthographic;
        [ThreadStatic]
        private static float _size;
        [ThreadStatic]
        private static float _fieldOfView;
        [ThreadStatic]
        private static Rect _rect;
        [ThreadStatic]
        private static RenderTexture? _target;
        [ThreadStatic]
        private static int _width;
        [ThreadStatic]
        private static int _height;
        [ThreadStatic]
        private static (float Right, float Left, float Bottom) _edges;

        public static (float Right, float Left, float Bottom) Of(Camera cam)
        {
            int version = cam.Transform.Version;
            RenderTexture? target = cam.TargetTexture;
            int width = target?.Width ?? Screen.Width;
            int height = target?.Height ?? Screen.Height;
            if (!ReferenceEquals(cam, _camera) || version != _version || cam.Orthographic != _orthographic
                || cam.OrthographicSize != _size || cam.FieldOfView != _fieldOfView || cam.Rect != _rect
                || !ReferenceEquals(target, _target) || width != _width || height != _height)
            {
                // the designed view's edges: a glimmet falls out where it would at 16:9, whatever the window shows
                _edges = BoardView.IsDesigned(cam)
                    ? (cam.ViewportToWorldPoint(new Vector3(1f, 1f, 0f)).X, cam.ViewportToWorldPoint(Vector3.Zero).X, cam.ScreenToWorldPoint(Vector3.Zero).Y)
                    : (BoardView.ViewportToWorld(cam, new Vector3(1f, 1f, 0f)).X, BoardView.ViewportToWorld(cam, Vector3.Zero).X, BoardView.ViewportToWorld(cam, Vector3.Zero).Y);
                _camera = cam;
                _version = version;
                _orthographic = cam.Orthographic;
                _size = cam.OrthographicSize;
                _fieldOfView = cam.FieldOfView;
                _rect = cam.Rect;
                _target = target;
                _width = width;
                _height = height;
            }
            return _edges;
        }
    }
}

/// <summary>What a breakable stone offers to the glimmets that hit it.</summary>
public interface IStoneHit
{
    void TakeHit(int count, Vector2 direction, bool bIgnoreCooldown);
}
