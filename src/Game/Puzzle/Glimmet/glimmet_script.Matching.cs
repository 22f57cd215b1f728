namespace Game.Puzzle;

public partial class glimmet_script
{
    /// <summary>The contact distance of two glimmets: their trigger radii together.</summary>
    internal static float ContactDistance(glimmet_script a, glimmet_script b)
        => 2.5f * (MathF.Abs(a.Transform.LossyScale.X) + MathF.Abs(b.Transform.LossyScale.X));

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (debugLogging)
        {
            Debug.Log(GameObject.Name + " TriggerEnter: " + other.GameObject.Name);
        }
        Contact(other, starting: true);
    }

    public void OnTriggerStay2D(Collider2D other) => Contact(other, starting: false);

    private void Contact(Collider2D o, bool starting)
    {
        if (levelEditorMode || hasColorLock || GameObject.IsDestroyPending)
        {
            return;
        }
        // The touching collider may be the other piece's trigger area, a child of the piece.
        glimmet_script? other = o.GameObject.GetComponentInParent<glimmet_script>(true);
        if (other == null || other == this || other.GameObject.IsDestroyPending)
        {
            return;
        }
        GameObject og = other.GameObject;
        // A held glimmet leaves its last hitter to its holder, which counts each hitter once by it;
        // its trigger area reaches past the holder's ring and would name every hitter before it hits.
        bool held = has_holder || has_holder2;
        if (starting)
        {
            if (!held)
            {
                collided_glimmet = og;
            }
            if (GlimmetKind.InSet(id, GlimmetKind.TouchActs) && !remove && !other.hasColorLock)
            {
                if (id == GlimmetKind.HAMMER)
                {
                    other.remove = true;
                }
                if (id == GlimmetKind.BOMB)
                {
                    other.no_match_sfx = true;
                }
                if (!other.isMatching)
                {
                    remove = true;
                }
            }
        }
        else if (!held)
        {
            collided_glimmet = og;
        }
        // Neighbours are kept only between pieces of one kind or with a rainbow: most touching pairs
        // of a dropping board end here (the kinds below change only through a rainbow).
        if (other.id != id && id != GlimmetKind.RAINBOW && other.id != GlimmetKind.RAINBOW)
        {
            return;
        }
        if (glimmet_list.Contains(og) || other.shrink || other.no_matching || other.hasColorLock)
        {
            return;
        }
        game_controller? gc = Board;
        bool trench = gc != null && gc.bl_trench_mode;
        if (id == GlimmetKind.RAINBOW)
        {
            if (glimmet_list.Count > 0)
            {
                glimmet_script? first = glimmet_list[0] != null ? glimmet_list[0].GetComponent<glimmet_script>() : null;
                if (first != null && first.id == other.id)
                {
                    separationDelayFrameCounter = 3;
                    glimmet_list.Add(og);
                    TakeKind(other.id, gc, trench);
                }
            }
            else
            {
                separationDelayFrameCounter = 3;
                glimmet_list.Add(og);
            }
        }
        if (other.id == GlimmetKind.RAINBOW)
        {
            if (starting)
            {
                other.glimmet_list.Clear();
                if (glimmet_list.Count > 0)
                {
                    other.TakeKind(id, gc, trench);
                }
            }
            else if (glimmet_list.Count > 0)
            {
                other.TakeKind(id, gc, trench);
                if (other.glimmet_list.Count > 0 && !other.glimmet_list.Contains(GameObject))
                {
                    other.glimmet_list.Clear();
                    other.glimmet_list.Add(GameObject);
                }
            }
        }
        if (other.id == id && !glimmet_list.Contains(og) && !(has_kelp && other.has_kelp))
        {
            if (gc == null || !gc.zen_mode_init)
            {
                separationDelayFrameCounter = 3;
                glimmet_list.Add(og);
            }
            else if (!no_id_change)
            {
                // The trench counts a glimmet as it scrolls into view, which can come before the colour
                // set-up has given it its final colour; its count then moves with the colour.
                bool counted = OnTheCount(trench);
                if (counted && id >= 0 && id < gc.glimmet_id_count.Length)
                {
                    gc.glimmet_id_count[id] -= 1;
                }
                id = RandomIdForZen();
                if (counted && id >= 0 && id < gc.glimmet_id_count.Length)
                {
                    gc.glimmet_id_count[id] += 1;
                }
                ApplyKindMaterial();
                glimmet_list.Clear();
                gc.zen_mode_init_tries += 1;
            }
        }
    }

    // Whether the board's count of this glimmet's kind holds it: always outside the trench, and in
    // the trench once it has been counted (by its drop or as it scrolled into view).
    private bool OnTheCount(bool trench) => !trench || blt_id_added;

    private void TakeKind(int kind, game_controller? gc, bool trench)
    {
        id = kind;
        ApplyKindMaterial();
        if (!trench && gc != null && kind >= 0 && kind < gc.glimmet_id_count.Length)
        {
            gc.glimmet_id_count[kind] += 1;
        }
    }

    /// <summary>
    /// A colour of the chosen Zen set other than the glimmet's own. When the set holds no other
    /// colour the glimmet keeps its own.
    /// </summary>
    public int RandomIdForZen()
    {
        game_controller? gc = Board;
        int[]? chosen = gc?.zen_glimmet_ids_chosen;
        if (gc == null || chosen == null)
        {
            return id;
        }
        var candidates = new List<int>();
        for (int i = 0; i < gc.zen_color_count && i < chosen.Length; i++)
        {
            if (chosen[i] != id)
            {
                candidates.Add(chosen[i]);
            }
        }
        return candidates.Count == 0 ? id : candidates[gc.Rng.Next(candidates.Count)];
    }

    /// <summary>The match machinery of one frame (of <paramref name="dt"/> seconds); true when the glimmet has just removed itself.</summary>
    private bool MatchStep(game_controller? gc, float dt)
    {
        if (shrink && !has_kelp && _animator != null)
        {
            _animator.Enabled = true;
        }
        if (can_be_destroyed)
        {
            EndRemoval(gc);
            return true;
        }
        if (isMatching || remove)
        {
            AdvanceMatch(gc, dt);
        }
        else if (glimmet_list.Count > 0 && separationDelayFrameCounter == 0)
        {
            PruneDriftedNeighbours();
        }
        ResetAfterKelp();
        (int m, bool gather, bool start) = JoinOrStart();
        if (gather && !gavePoint && gc != null)
        {
            Gather(gc, m);
        }
        if (start && !gavePoint && glimmet_list.Count >= 2 && gc != null)
        {
            StartMatch(gc);
        }
        StartShrinking(gc);
        return false;
    }

    /// <summary>The removal is over: the glimmet leaves the board and the chain grows.</summary>
    private void EndRemoval(game_controller? gc)
    {
        DetachTrail();
        gc?.glimmet_movement.Remove(GameObject);
        Destroy(GameObject);
        if (gc != null)
        {
            gc.chain += 1f;
            gc.chain_fade = 4f;
        }
    }

    /// <summary>A matching glimmet (or one marked for removal) glows, counts its match time and reaches its match moment.</summary>
    private void AdvanceMatch(game_controller? gc, float dt)
    {
        if (gc != null && id >= 0 && id < gc.glimmet_colors.Length)
        {
            SetSpriteColor(matchGlow, gc.glimmet_colors[id]);
            matchGlow?.SetActive(true);
        }
        SetBool(_animator, "matching", true);
        match_timer += dt;
        if (id is GlimmetKind.HAMMER or GlimmetKind.LIGHTNING or GlimmetKind.BOMB || remove)
        {
            match_timer_delay = 0f;
        }
        if (!matchingAnimStarted && match_timer > match_timer_delay - 0.25f)
        {
            MatchMoment(gc);
        }
    }

    /// <summary>
    /// Neighbours that drifted apart leave both lists. Walked in place, every frame of every touching
    /// glimmet: an entry that is dropped is the first of its kind left (an earlier copy met the same
    /// test), so removing it at its index is what removing it by value would do.
    /// </summary>
    private void PruneDriftedNeighbours()
    {
        Vector2? here = null;
        for (int i = 0; i < glimmet_list.Count;)
        {
            GameObject n = glimmet_list[i];
            glimmet_script? ng = NeighbourAt(i);
            if (n != null && ng != null && ng.separationDelayFrameCounter == 0 && DriftedApart(i, ng, ref here))
            {
                ng.RemoveGlimmetFromList(GameObject);
                glimmet_list.RemoveAt(i);
                continue;
            }
            i++;
        }
    }

    /// <summary>Once the kelp's delay has run out, the glimmet stops matching and starts afresh.</summary>
    private void ResetAfterKelp()
    {
        if (has_kelp_delay <= 0f && has_kelp_delay != -10f)
        {
            SetBool(_animator, "matching", false);
            if (_body != null)
            {
                _body.BodyType = RigidbodyType2D.Dynamic;
            }
            isMatching = false;
            glimmet_list.Clear();
            matching_id = -1;
            shrink = false;
            matchingAnimStarted = false;
            match_timer = 0f;
            has_kelp_delay = -10f;
        }
    }

    /// <summary>A matching glimmet gathers its own match; one touching a match joins it; any other may start one.</summary>
    private (int MatchingId, bool Gather, bool Start) JoinOrStart()
    {
        int m = matching_id;
        bool gather = false;
        bool start = false;
        if (isMatching)
        {
            gather = true;
        }
        else if (!gavePoint)
        {
            glimmet_script? joined = null;
            for (int i = 0; i < glimmet_list.Count; i++)
            {
                glimmet_script? ng = NeighbourAt(i);
                if (ng != null && ng.isMatching && !ng.has_kelp && ng.has_kelp_delay <= 0f)
                {
                    joined = ng;
                }
            }
            if (joined != null)
            {
                m = joined.matching_id;
                gather = true;
            }
            else
            {
                start = true;
            }
        }
        return (m, gather, start);
    }

    /// <summary>The neighbours are pulled into match <paramref name="m"/>; a glimmet new to it starts matching.</summary>
    private void Gather(game_controller gc, int m)
    {
        bool wasMatching = isMatching;
        matching_id = m;
        foreach (GameObject n in glimmet_list.ToArray())
        {
            glimmet_script? ng = n != null ? n.GetComponent<glimmet_script>() : null;
            if (ng == null)
            {
                continue;
            }
            if (has_kelp || has_kelp_delay > 0f)
            {
                matchContainsKelp = true;
            }
            else if (ng.isMatching || ng.has_kelp || ng.has_kelp_delay > 0f || ng.hasColorLock)
            {
                matchContainsKelp = true;
            }
            else
            {
                PullIn(ng, gc, match_timer_delay + 0.25f);
            }
            ng.matching_id = m;
        }
        if (!wasMatching && !hasColorLock)
        {
            gc.MatchingStarted(matching_id);
            gavePoint = !(has_kelp || hasColorLock || matchContainsKelp);
            isMatching = true;
            matchContainsKelp = false;
        }
    }

    /// <summary>Past its match time the glimmet lets go of its neighbours and shrinks away.</summary>
    private void StartShrinking(game_controller? gc)
    {
        if (id == GlimmetKind.HAMMER)
        {
            match_timer_delay = 0f;
        }
        if (match_timer > match_timer_delay + 0.1f && !shrink)
        {
            foreach (GameObject n in glimmet_list.ToArray())
            {
                n?.GetComponent<glimmet_script>()?.RemoveGlimmetFromList(GameObject);
            }
            glimmet_list.Clear();
            if (id != GlimmetKind.HAMMER && id != GlimmetKind.LIGHTNING)
            {
                gc?.ShrinkStarted(matching_id, GameObject);
            }
            shrink = true;
            isMatching = false;
        }
    }

    // The neighbours' scripts, found once per neighbour and kept beside glimmet_list by index. An
    // entry counts only while the list still holds the same object there, so any change to the list
    // (by this piece or another) costs a fresh look-up, never a wrong one. A script found stays the
    // object's first until it is destroyed: components join at the end.
    private struct Neighbour
    {
        public GameObject? Object;
        public glimmet_script? Script;

        // Whether the two had drifted apart, as last measured, and both pieces' transform versions
        // then: the distance and the contact distance come from those two transforms alone.
        public bool Measured;
        public int MyVersion;
        public int TheirVersion;
        public bool Apart;
    }

    private Neighbour[] _neighbours = new Neighbour[4];

    /// <summary>What <c>glimmet_list[i].GetComponent&lt;glimmet_script&gt;()</c> gives, null for a destroyed entry.</summary>
    private glimmet_script? NeighbourAt(int i)
    {
        GameObject n = glimmet_list[i];
        if (n == null)
        {
            return null;
        }
        if (i < _neighbours.Length && ReferenceEquals(_neighbours[i].Object, n))
        {
            glimmet_script? kept = _neighbours[i].Script;
            if (kept is not null && !kept.IsDestroyed)
            {
                return kept;
            }
        }
        glimmet_script? found = n.GetComponent<glimmet_script>();
        if (i >= _neighbours.Length)
        {
            Array.Resize(ref _neighbours, Math.Max(i + 1, 2 * _neighbours.Length));
        }
        _neighbours[i] = new Neighbour { Object = n, Script = found };
        return found;
    }

    /// <summary>
    /// Whether the neighbour at <paramref name="i"/> (just looked up as <paramref name="ng"/>) has
    /// drifted past the contact distance; measured again only when either piece's transform changed.
    /// </summary>
    private bool DriftedApart(int i, glimmet_script ng, ref Vector2? here)
    {
        int mine = Transform.Version;
        int theirs = ng.Transform.Version;
        ref Neighbour kept = ref _neighbours[i];
        if (kept.Measured && kept.MyVersion == mine && kept.TheirVersion == theirs)
        {
            return kept.Apart;
        }
        here ??= Flat(Transform.Position);
        bool apart = Vector2.Distance(here.Value, Flat(ng.Transform.Position)) > 1.05f * ContactDistance(this, ng);
        kept.Measured = true;
        kept.MyVersion = mine;
        kept.TheirVersion = theirs;
        kept.Apart = apart;
        return apart;
    }

    private void StartMatch(game_controller gc)
    {
        matching_id = gc.matching_id;
        gc.matching_id += 1;
        Vector2 sum = Vector2.Zero;
        int count = 0;
        if (!hasColorLock)
        {
            gc.MatchingStarted(matching_id);
            gavePoint = !(has_kelp || hasColorLock || matchContainsKelp);
            isMatching = true;
            matchContainsKelp = false;
            sum += Flat(Transform.Position);
            count++;
        }
        float f = 0.5f;
        for (int i = glimmet_list.Count - 1; i >= 0; i--)
        {
            glimmet_script? ng = glimmet_list[i] != null ? glimmet_list[i].GetComponent<glimmet_script>() : null;
            if (ng == null)
            {
                continue;
            }
            if (ng.isMatching || ng.has_kelp || ng.has_kelp_delay > 0f || ng.hasColorLock)
            {
                matchContainsKelp = true;
            }
            else
            {
                PullIn(ng, gc, f);
                f = f == 0.5f ? 0.7f : f + 0.1f;
                sum += Flat(ng.Transform.Position);
                count++;
            }
            ng.matching_id = matching_id;
        }
        if (!PuzzleNeighbours.ZenMode && !gc.bl_trench_mode)
        {
            gc.earnedCoin += gc.multiplier;
            gc.SpawnCoinPopup(count > 0 ? sum / count : Flat(Transform.Position), gc.multiplier);
        }
        if (gc.chainDropCount >= gc.matchChain)
        {
            gc.matchChain += 1;
        }
        if (gc.multiplier <= 4)
        {
            gc.multiplier += 1;
        }
        match_timer_delay = 0.6f;
    }

    private void PullIn(glimmet_script n, game_controller gc, float delay)
    {
        n.isMatching = true;
        n.gavePoint = true;
        gc.MatchingStarted(matching_id);
        if (_body != null)
        {
            DistanceJoint2D j = n.GameObject.AddComponent<DistanceJoint2D>();
            j.AutoConfigureDistance = false;
            j.MaxDistanceOnly = true;
            j.EnableCollision = true;
            j.Distance = 0.81f * ContactDistance(this, n);
            j.ConnectedBody = _body;
        }
        n.match_timer_delay = delay;
    }

    private void MatchMoment(game_controller? gc)
    {
        TakeOffTheCount(gc);
        if (special_id != GlimmetKind.SPECIAL_NONE && !has_kelp && gc != null)
        {
            gc.LaunchRune(this);
            gc.runeGlimmetsCount -= 1;
        }
        if ((!hasColorLock && !has_kelp) || remove)
        {
            SetBool(_animator, "fading", true);
        }
        RuneFeedback(gc);
        ActByKind(gc);
        PlayLastChildMatch();
        BreakStoneInRange(0.95f, 1, false);
        matchingAnimStarted = true;
        exploEffectDelay = 0.2f;
    }

    /// <summary>A counted kind leaves the board's count and sends its colour-lock projectile.</summary>
    private void TakeOffTheCount(game_controller? gc)
    {
        if (!GlimmetKind.InSet(id, GlimmetKind.Uncounted) && !has_kelp && gc != null)
        {
            // The trench counts a glimmet only once it has scrolled into view; one matched low in the
            // view before that was never counted, and taking it off would drive its kind's count below
            // what the board holds, so the dropper would stop offering that colour.
            if (id >= 0 && id < gc.glimmet_id_count.Length && OnTheCount(gc.bl_trench_mode))
            {
                gc.glimmet_id_count[id] -= 1;
            }
            gc.SpawnColorLockProjectile(Transform.Position, id);
        }
    }

    /// <summary>A rune's match shows and sounds; the last rune of the level has its own.</summary>
    private void RuneFeedback(game_controller? gc)
    {
        if (special_id != GlimmetKind.SPECIAL_NONE && gc != null)
        {
            PuzzleNeighbours.TutorialRuneMatched();
            if (gc.runeGlimmetsCount != 0)
            {
                if (!has_kelp && !hasColorLock)
                {
                    PlayEffect(GlobalEffectController.GlimmetEffectType.MATCHRUNE, GameObject);
                    PlayRuneSound(gc, 2);
                }
            }
            else
            {
                PlayEffect(GlobalEffectController.GlimmetEffectType.MATCHFINALRUNE, GameObject);
                PlayRuneSound(gc, 3);
            }
        }
    }

    /// <summary>What the kind does at its match moment: a powerup acts, a colour plays its match effect.</summary>
    private void ActByKind(game_controller? gc)
    {
        switch (id)
        {
            case GlimmetKind.HAMMER:
                HammerEffect();
                break;
            case GlimmetKind.LIGHTNING:
                if (gc != null && !gc.lightning_under_cast)
                {
                    gc.lightning_under_cast = true;
                    gc.cast_lightning(collided_glimmet);
                }
                SetBool(_animator, "fading_hammer", true);
                break;
            case GlimmetKind.BOMB:
                gc?.do_bomb_explosion(collided_glimmet);
                BreakStoneInRange(2f, 2, true);
                PlayEffect(GlobalEffectController.GlimmetEffectType.MATCHBOMB, collided_glimmet);
                SetBool(_animator, "fading_hammer", true);
                break;
            case GlimmetKind.PLACED:
                break;
            case GlimmetKind.JELLYFISH:
                gc?.SpawnFlyingJellyFish(Transform.Position, collided_glimmet);
                break;
            case GlimmetKind.COLORCLEAR:
                gc?.DoColorClear(Transform.Position, collided_glimmet);
                break;
            default:
                if (has_kelp)
                {
                    has_kelp = false;
                }
                else if (!activeKelp && !hasColorLock)
                {
                    PlayEffect(id == GlimmetKind.BLACK ? GlobalEffectController.GlimmetEffectType.MATCHBLACK : GlobalEffectController.GlimmetEffectType.MATCH, GameObject);
                }
                break;
        }
    }

    /// <summary>The match animation of the glimmet's last child, when it shows.</summary>
    private void PlayLastChildMatch()
    {
        if (Transform.ChildCount > 0)
        {
            GameObject last = Transform.GetChild(Transform.ChildCount - 1).GameObject;
            Animator? la = last.GetComponent<Animator>();
            if (la != null && last.ActiveInHierarchy)
            {
                SetBool(la, "match", true);
            }
        }
    }

    private void PlayRuneSound(game_controller gc, int index)
    {
        if (!no_match_sfx)
        {
            gc.PlayAudio(game_controller.Clip(gc.match_sfx, index), Transform.Position, 1f, true, GameObject, 0f, true);
        }
    }

    private void PlayEffect(GlobalEffectController.GlimmetEffectType type, GameObject? target)
    {
        if (target != null)
        {
            GetComponent<AnimationEvents>()?.PlayGlimmetEffect(type, target);
        }
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
