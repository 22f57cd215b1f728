/*
 * Carries out the board's special effects: bomb, lightning, colour clear, colour locks, jellyfish,
 * rune collection and the coin pop-up. Most of them do not destroy glimmets but set remove on them
 * or aim a flying object at them. Bomb and lightning work on copy_of_glimmet_list, a snapshot that
 * TakeSnapshot must refresh first. cast_lightning builds its whole chain in one call, and
 * LightningStep then strikes it link by link over time through the shared lightning fields.
 */
namespace Game.Puzzle;

public partial class game_controller
{
    /// <summary>Removes the glimmet the bomb touched and every free glimmet within 2 of it.</summary>
    public void do_bomb_explosion(GameObject? first)
    {
        TakeSnapshot();
        glimmet_script? f = first != null ? first.GetComponent<glimmet_script>() : null;
        if (f == null)
        {
            return;
        }
        // The touched glimmet goes whatever its state; the tests for matching and colour lock
        // below spare just the others.
        f.remove = true;
        foreach (GameObject? go in copy_of_glimmet_list!)
        {
            glimmet_script? g = go != null ? go.GetComponent<glimmet_script>() : null;
            if (g == null || g == f || g.isMatching || g.hasColorLock)
            {
                continue;
            }
            // The bound is strict and ignores depth: a glimmet 1.9 away is removed, one at exactly
            // 2 stays.
            if (Vector2.Distance(glimmet_script.Flat(f.Transform.Position), glimmet_script.Flat(g.Transform.Position)) < 2f)
            {
                g.remove = true;
                // ShrinkStarted returns before the closing match sound for a flagged glimmet, so
                // the blast does not set off a row of them.
                g.no_match_sfx = true;
                if (g.Body != null)
                {
                    g.Body.AddExplosionForce(100f, f.Transform.Position, 10f);
                }
            }
        }
        Vector3 at = dropper_obj != null ? dropper_obj.Transform.Position : Vector3.Zero;
        // The pitch of 0 tells PlayAudio to leave the source's pitch alone.
        PlayAudio(bomb_explosion_sfx, at, 0.25f, false, null, 0f, true);
    }

    /// <summary>Builds the lightning chain from the glimmet it touched: up to five glimmets, 2 to 4 units apart.</summary>
    public void cast_lightning(GameObject? first)
    {
        // Strikes start again at link 0, the touched glimmet. This method fills in the chain but
        // does not touch lightning_timer or lightning_under_cast.
        lightning_glimmet_index = 0;
        TakeSnapshot();
        lightning_glimmets = new GameObject?[5];
        lightning_glimmets[0] = first;
        in_radius = new GameObject?[copy_of_glimmet_list!.Length];
        int n = 0;
        if (first != null)
        {
            foreach (GameObject? go in copy_of_glimmet_list)
            {
                glimmet_script? g = go != null ? go.GetComponent<glimmet_script>() : null;
                // Glimmets already marked for removal are left out of this first ring. IsFree does
                // not test that mark, hence the extra check.
                if (g == null || go == first || !IsFree(g) || g.remove)
                {
                    continue;
                }
                float d = FlatDistance(first, go!);
                // Both bounds are open, so a bolt leaps over close neighbours: 1.5 and 4 are out,
                // 2.5 is in.
                if (d > 2f && d < 4f)
                {
                    in_radius[n++] = go;
                }
            }
        }
        // Crossing the touched glimmet out of the copy keeps later links from returning to it, and
        // keeps NearestFree from finding it at distance 0.
        remove_from_copy_of_glimmet_list(first);
        // With an empty ring the nearest free glimmet at any distance steps in. Setting n to 1
        // makes the draw below take slot 0, which may hold null when no free glimmet is left.
        if (n == 0)
        {
            in_radius[0] = first != null ? NearestFree(first) : null;
            n = 1;
        }
        // Counts the touched glimmet as a link: a glimmet_count of 4 gives 3 strikes, so the loop
        // fills slots 1 and 2, while 6 or more gives the full 5.
        lightning_glimmets_left = Math.Min(5, glimmet_count - 1);
        for (int i = 1; i < lightning_glimmets_left; i++)
        {
            lightning_glimmets[i] = in_radius.Length > 0 ? in_radius[Rng.Next(n)] : null;
            // Each link is crossed out before its own neighbours are gathered, so no glimmet
            // appears twice in the chain.
            remove_from_copy_of_glimmet_list(lightning_glimmets[i]);
            Array.Clear(in_radius);
            n = 0;
            // A null link has no position to search from, so each later link becomes null as well;
            // LightningStep steps over them.
            GameObject? cur = lightning_glimmets[i];
            if (cur != null)
            {
                foreach (GameObject? go in copy_of_glimmet_list)
                {
                    glimmet_script? g = go != null ? go.GetComponent<glimmet_script>() : null;
                    if (g == null || !IsFree(g))
                    {
                        continue;
                    }
                    float d = FlatDistance(cur, go!);
                    if (d > 2f && d < 4f)
                    {
                        in_radius[n++] = go;
                    }
                }
            }
            if (n == 0)
            {
                if (in_radius.Length > 0)
                {
                    in_radius[0] = cur != null ? NearestFree(cur) : null;
                }
                n = 1;
            }
        }
        foreach (GameObject? go in lightning_glimmets)
        {
            glimmet_script? g = go != null ? go.GetComponent<glimmet_script>() : null;
            if (g != null)
            {
                // Marked before the first strike, so SpawnFlyingJellyFish does not choose a
                // glimmet that is waiting for its bolt.
                g.no_matching = true;
            }
        }
    }

    /// <summary>
    /// Advances the chain by one time step. After a strike the timer is set to 0.3 s; once it falls
    /// below 0.1 the bolt to the next link is drawn, about 0.2 s after the strike, and below 0 that
    /// link is struck.
    /// </summary>
    private void LightningStep(float dt)
    {
        lightning_timer -= dt;
        GameObject?[]? chainObjs = lightning_glimmets;
        // Gives null outside the chain, which the look-ahead needs: at index 4 of a five-link
        // chain, index + 1 is already past the end.
        GameObject? At(int i) => chainObjs != null && i >= 0 && i < chainObjs.Length ? chainObjs[i] : null;
        // bLightningCalled limits the bolt to one step per hop, as the timer stays under 0.1 for
        // several steps. At least two links must remain, since the last one has nothing to leap
        // to.
        if (lightning_timer < 0.1f && lightning_glimmets_left >= 2 && !bLightningCalled && At(lightning_glimmet_index) != null && At(lightning_glimmet_index + 1) != null)
        {
            bLightningCalled = true;
            AnimationEvents? ae = At(lightning_glimmet_index)!.GetComponent<AnimationEvents>();
            ae?.PlayLightningGlimmetEffect(GlobalEffectController.GlimmetEffectType.MATCHLIGHTNING, At(lightning_glimmet_index)!, At(lightning_glimmet_index + 1)!);
            ae?.PlayLightningGlimmetEffect(GlobalEffectController.GlimmetEffectType.MATCHLIGHTNING, At(lightning_glimmet_index)!, At(lightning_glimmet_index + 1)!);
        }
        GameObject? struck = At(lightning_glimmet_index);
        if (lightning_timer < 0f && lightning_glimmets_left >= 1 && struck != null)
        {
            // An empty clip array gives null, which PlayAudio ignores, so the strike goes on
            // silently.
            AudioClip? clip = lightning_chain_sfx.Length > 0 ? lightning_chain_sfx[Rng.Next(lightning_chain_sfx.Length)] : null;
            PlayAudio(clip, MainCameraPosition(), 1f, true, null, 0f, true);
            glimmet_script? g = struck.GetComponent<glimmet_script>();
            if (g != null)
            {
                g.no_match_sfx = true;
                g.remove = true;
            }
            struck.GetComponent<AnimationEvents>()?.PlayGlimmetEffect(GlobalEffectController.GlimmetEffectType.LIGHTNINGORB, struck);
            lightning_timer = 0.3f;
            bLightningCalled = false;
            lightning_glimmets_left -= 1;
            lightning_glimmet_index += 1;
            Debug.Log("Lightning strikes left: " + lightning_glimmets_left);
        }
        else if (lightning_under_cast && struck == null && lightning_glimmets_left >= 1 && lightning_timer < 0f)
        {
            // A link that is gone or was not found is passed over. The timer is not reset, so the
            // next step can go straight on to the following link without another 0.3 s wait.
            lightning_glimmets_left -= 1;
            lightning_glimmet_index += 1;
        }
        if (lightning_glimmets_left <= 0)
        {
            lightning_under_cast = false;
        }
    }

    /// <summary>Marks every unlocked glimmet of the touched colour for removal, one after another.</summary>
    public void DoColorClear(Vector3 startPosition, GameObject? first)
    {
        Debug.Log("Do Color Clear");
        glimmet_script? f = first != null ? first.GetComponent<glimmet_script>() : null;
        if (f == null)
        {
            return;
        }
        // The list is fixed at the moment of the touch, so glimmets that reach the board while the
        // rockets are going out are not added. The touched one is included unless it has a colour
        // lock.
        List<glimmet_script> targets = BoardGlimmets().Where(g => g.id == f.id && !g.hasColorLock).ToList();
        PlayAudio(colorClearSfx, startPosition, 0.5f, false, null, 0f, true);
        StartCoroutine(SpawnColorClearProjectiles(startPosition, targets.Select(t => t.GameObject).ToList()));
    }

    /// <summary>
    /// Runs as a coroutine with a 0.05 s pause after each target, so ten targets take about half a
    /// second. With a rocket template this method just aims the rocket and does not mark the
    /// glimmet itself.
    /// </summary>
    public System.Collections.IEnumerator SpawnColorClearProjectiles(Vector3 startPos, List<GameObject> targets)
    {
        foreach (GameObject t in targets)
        {
            if (colorClearRocket != null)
            {
                Jellyfish? rocket = Instantiate(colorClearRocket, startPos, Quaternion.Identity).GetComponent<Jellyfish>();
                if (rocket != null)
                {
                    rocket.targetGlimmet = t;
                }
            }
            else if (t != null)
            {
                // Without a rocket the colour clear reaches its target at once.
                glimmet_script? g = t.GetComponent<glimmet_script>();
                if (g != null)
                {
                    g.remove = true;
                }
            }
            yield return new WaitForSeconds(0.05f);
        }
    }

    /// <summary>A dissolving glimmet feeds the nearest colour lock of its kind that still needs glimmets.</summary>
    public void SpawnColorLockProjectile(Vector3 startPos, int id)
    {
        flyingColorLockProjectiles ??= new List<GameObject>();
        // Null when no lock of this id has room left, counting the projectiles already on their
        // way; the glimmet then feeds nothing.
        glimmet_script? target = GetColorLockTarget(startPos, id);
        if (target == null)
        {
            return;
        }
        if (colorLockProjectile != null)
        {
            GameObject shot = Instantiate(colorLockProjectile, startPos, Quaternion.Identity);
            Jellyfish? j = shot.GetComponent<Jellyfish>();
            if (j != null)
            {
                j.targetGlimmet = target.GameObject;
                j.colorID = id;
            }
            // Recording the shot reserves its place at the lock before it lands. Without this,
            // glimmets dissolving together would all pick the same lock and overfill it.
            flyingColorLockProjectiles.Add(shot);
        }
        else
        {
            // Without a projectile template the lock is fed at once.
            target.AddToColorLock();
        }
    }

    /// <summary>
    /// Returns the nearest lock for id that still has an open place. A lock with colorLockCount 2
    /// and two projectiles in flight is full, so a farther lock gets the next one. At equal
    /// distance the first one found is kept.
    /// </summary>
    public glimmet_script? GetColorLockTarget(Vector3 startPos, int id)
    {
        glimmet_script? best = null;
        float bestDistance = 9999999f;
        foreach (glimmet_script g in BoardGlimmets())
        {
            if (!g.hasColorLock || g.colorLockID != id)
            {
                continue;
            }
            float d = Vector2.Distance(glimmet_script.Flat(startPos), glimmet_script.Flat(g.Transform.Position));
            if (d < bestDistance && ProjectilesAimedAt(g.GameObject) < g.colorLockCount)
            {
                best = g;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Projectiles still flying at a lock; one whose object is gone holds no place.</summary>
    private int ProjectilesAimedAt(GameObject target)
    {
        if (flyingColorLockProjectiles == null)
        {
            return 0;
        }
        // Projectiles that have landed or been destroyed are dropped before counting, which also
        // keeps the loop below from reading a missing object.
        flyingColorLockProjectiles.RemoveAll(p => p == null);
        int n = 0;
        foreach (GameObject p in flyingColorLockProjectiles)
        {
            Jellyfish? j = p.GetComponent<Jellyfish>();
            if (j != null && j.targetGlimmet == target)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Removes the glimmet the jellyfish touched and sends a jellyfish to carry off a rune (in Zen, any glimmet).</summary>
    public void SpawnFlyingJellyFish(Vector3 startPosition, GameObject? collidedGlimmet)
    {
        glimmet_script? c = collidedGlimmet != null ? collidedGlimmet.GetComponent<glimmet_script>() : null;
        if (c == null)
        {
            return;
        }
        c.no_match_sfx = true;
        // The mark has to be set before the candidates are gathered, because their !g.remove test
        // is what keeps the jellyfish from being sent to the glimmet it has just hit.
        c.remove = true;
        collidedGlimmet!.GetComponent<AnimationEvents>()?.PlayGlimmetEffect(GlobalEffectController.GlimmetEffectType.LIGHTNINGORB, collidedGlimmet);
        List<glimmet_script> candidates = BoardGlimmets().Where(g => !g.isMatching && !g.remove && !g.no_matching && (PuzzleNeighbours.ZenMode || g.special_id != GlimmetKind.SPECIAL_NONE)).ToList();
        // With no candidate or no template, the touched glimmet is still removed and nothing
        // flies.
        if (candidates.Count > 0 && flyingJellyfish != null)
        {
            glimmet_script chosen = candidates[Rng.Next(candidates.Count)];
            Jellyfish? j = Instantiate(flyingJellyfish, startPosition, Quaternion.Identity).GetComponent<Jellyfish>();
            if (j != null)
            {
                j.targetGlimmet = chosen.GameObject;
            }
        }
    }

    /// <summary>
    /// Blanks the entry instead of shortening the array, so every loop over the copy has to expect
    /// null. The board itself is unchanged, and a null argument has no effect.
    /// </summary>
    public void remove_from_copy_of_glimmet_list(GameObject? glimmet)
    {
        if (copy_of_glimmet_list == null)
        {
            return;
        }
        for (int i = 0; i < copy_of_glimmet_list.Length; i++)
        {
            if (copy_of_glimmet_list[i] == glimmet)
            {
                copy_of_glimmet_list[i] = null;
            }
        }
    }

    /// <summary>
    /// A collected rune flies to the counter and is counted there; a glimmet without a rune
    /// template counts its rune at once, and an extra-turn rune adds its 10 glimmets.
    /// </summary>
    internal void LaunchRune(glimmet_script g)
    {
        // True means that a flying rune has been launched and will do the counting; counting here
        // as well would take the rune twice.
        if (FlyingRune.Spawn(this, g))
        {
            return;
        }
        // An extra-turn rune gives glimmets and leaves special_id_count alone.
        if (g.special_id == GlimmetKind.SPECIAL_EXTRA_TURN)
        {
            glimmets_left += 10;
            SetText(glimmets_left_text, glimmets_left);
        }
        else
        {
            special_id_count -= 1;
        }
    }

    /// <summary>The coin pop-up where a match pays.</summary>
    internal void SpawnCoinPopup(Vector2 at, int coins)
    {
        if (coinEarnedPrefab == null)
        {
            return;
        }
        // Without instantiatedUIObjs the pop-up is created with no parent.
        GameObject pop = Instantiate(coinEarnedPrefab, new Vector3(at.X, at.Y, 0f), Quaternion.Identity, instantiatedUIObjs?.Transform);
        WorldText? text = pop.GetComponentInChildren<WorldText>();
        if (text != null)
        {
            text.Text = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Replaces copy_of_glimmet_list with a fresh array of the current board, so entries can be
    /// crossed out without touching the board. in_radius gets the same length, which leaves room
    /// for every glimmet as a candidate.
    /// </summary>
    private void TakeSnapshot()
    {
        List<glimmet_script> board = BoardGlimmets();
        copy_of_glimmet_list = board.Select(g => (GameObject?)g.GameObject).ToArray();
        in_radius = new GameObject?[copy_of_glimmet_list.Length];
    }

    private static bool IsFree(glimmet_script g) => !g.isMatching && !g.hasColorLock;

    private static float FlatDistance(GameObject a, GameObject b)
        => Vector2.Distance(glimmet_script.Flat(a.Transform.Position), glimmet_script.Flat(b.Transform.Position));

    /// <summary>
    /// The caller must have crossed from out of the copy already, or a free from would be returned
    /// as its own nearest at distance 0. Null means no free glimmet lies within 999 units.
    /// </summary>
    private GameObject? NearestFree(GameObject from)
    {
        GameObject? best = null;
        float bound = 999f;
        foreach (GameObject? go in copy_of_glimmet_list!)
        {
            glimmet_script? g = go != null ? go.GetComponent<glimmet_script>() : null;
            if (g == null || !IsFree(g))
            {
                continue;
            }
            float d = FlatDistance(from, go!);
            if (d < bound)
            {
                bound = d;
                best = go;
            }
        }
        return best;
    }
}
