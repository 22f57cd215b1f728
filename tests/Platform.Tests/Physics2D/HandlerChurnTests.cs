/*
 * Stresses the physics with handlers that change the world while contacts are being reported.
 * Sixty `Piece` balls drop into a walled pit, and each carries a slightly larger trigger area on a
 * child object. Enter and stay events feed `Add`, which collects neighbours until two are known,
 * then pins the piece, ropes the neighbours to it and schedules all three for removal. After six
 * seconds the test compares the physics world's own body and joint lists with the pieces that are
 * left.
 */
using Platform.Physics2D;
using static Platform.Tests.Physics2D.PhysicsFixture;

namespace Platform.Tests.Physics2D;

using P2D = Platform.Physics2D.Physics2D;

/// <summary>Pieces that behave as the board's do: trigger areas listing neighbours, joints and removal from handlers.</summary>
public class HandlerChurnTests
{
    private sealed class Piece : Behaviour, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D, ICollisionEnter2D
    {
        public readonly List<Piece> Neighbours = new();
        public int Enters;
        public int Exits;
        /// <summary>
        /// Set by a piece's own match or by a neighbour's. From then on `Add` returns at once, so
        /// the piece starts no match of its own.
        /// </summary>
        public bool Matched;

        public void OnTriggerEnter2D(Collider2D other)
        {
            Enters++;
            Add(other);
        }

        /// <summary>
        /// Stays repeat while the overlap lasts; `Add` drops pieces it already knows.
        /// </summary>
        public void OnTriggerStay2D(Collider2D other) => Add(other);

        public void OnTriggerExit2D(Collider2D other) => Exits++;

        public void OnCollisionEnter2D(Collision2D collision)
        {
            // Impact bookkeeping reads the contact the way the tiles do.
            float sum = 0f;
            for (int i = 0; i < collision.ContactCount; i++)
            {
                sum += collision.GetContact(i).NormalImpulse;
            }
            Assert.True(sum >= 0f);
        }

        private void Add(Collider2D other)
        {
            // The collider may sit on the ball or on its child area, and looking up through the
            // parents finds the piece from both. Walls give null.
            Piece? p = other.GetComponentInParent<Piece>();
            if (p == null || p == this || Neighbours.Contains(p) || Matched)
            {
                return;
            }
            Neighbours.Add(p);
            // Neighbours come in one at a time and `Matched` blocks later ones, so a match has
            // exactly two neighbours.
            if (Neighbours.Count >= 2)
            {
                // A match: tie the neighbours on, pin this one, remove all three a moment later.
                Matched = true;
                GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
                foreach (Piece n in Neighbours)
                {
                    n.Matched = true;
                    var rope = n.GameObject.AddComponent<DistanceJoint2D>();
                    rope.AutoConfigureDistance = false;
                    rope.MaxDistanceOnly = true;
                    rope.EnableCollision = true;
                    rope.Distance = 0.8f;
                    rope.ConnectedBody = GetComponent<Rigidbody2D>();
                    // The delay is 15 steps, during which the ropes act on the pinned piece.
                    EngineObject.Destroy(n.GameObject, 0.3f);
                }
                EngineObject.Destroy(GameObject, 0.3f);
            }
        }
    }

    [Fact]
    public void HandlersThatPinJoinAndRemovePiecesLeaveTheWorldConsistent()
    {
        using HeadlessHost host = Host();
        Box(new Vector2(0, -0.5f), new Vector2(8, 1));
        Box(new Vector2(-4, 4), new Vector2(1, 9));
        Box(new Vector2(4, 4), new Vector2(1, 9));
        var pieces = new List<Piece>();
        for (int i = 0; i < 60; i++)
        {
            // Ten columns and six rows: piece 37 is in column 7 and row 3, at (1.2, 3.1).
            GameObject go = Ball(new Vector2(-3 + i % 10 * 0.6f, 1 + i / 10 * 0.7f), 0.25f, name: "piece" + i);
            var area = new GameObject("area");
            area.Transform.SetParent(go.Transform, false);
            var trigger = area.AddComponent<CircleCollider2D>();
            trigger.Radius = 0.32f;
            trigger.IsTrigger = true;
            pieces.Add(go.AddComponent<Piece>());
        }

        host.StepSeconds(6f);
        Assert.Empty(host.Errors);
        int removed = pieces.Count(p => p.IsDestroyed);
        // One match removes three pieces, so fewer would mean that no match was completed.
        Assert.True(removed >= 3, $"{removed} removed");
        PhysicsWorld2D world = host.Engine.GetSystem<PhysicsWorld2D>();
        // Three walls and the pieces still standing; no joint outlives its pieces.
        Assert.Equal(3 + pieces.Count(p => !p.IsDestroyed), world.World.BodyList.Count);
        // A joint in the physics world keeps its component in `Tag`, which must not be a destroyed
        // one.
        Assert.All(world.World.JointList, j => Assert.False(((Joint2D)j.Tag).IsDestroyed));
        // The floor's top is at 0, so a lower centre means that a piece fell through.
        Assert.All(pieces.Where(p => !p.IsDestroyed), p => Assert.True(p.Transform.Position.Y > -0.1f));
        Assert.Empty(P2D.OverlapPointAll(new Vector2(0, 20)));
    }
}
