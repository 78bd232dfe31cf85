/*
 * Measures that frames of a settled scene allocate no managed memory while contacts rest, triggers
 * overlap, queries run and static triggers move. Five cats stand on the ground, each with a
 * component that asks queries, moves a trigger and counts what it hears. A warm-up runs first, and
 * then the thread's allocation counter is read before and after 200 frames.
 */
using System.Numerics;
using Pounce.Host.Physics;
using Pounce.Host.Time;

namespace Pounce.Host.Tests.Physics;

public class SteadyFrameTests
{
    /// <summary>Asks the ground-check questions the cat asks every frame.</summary>
    private sealed class GroundCheck : Component
    {
        /// <summary>
        /// Reused for each query, so once it has grown it needs no new memory.
        /// </summary>
        private readonly List<Collider> found = new();
        public GameObject? Follower;
        public int Hits;

        protected internal override void OnFrame()
        {
            var p = GameObject.Position;
            // Like the camera-bottom box: a static trigger put somewhere new every frame.
            if (Follower != null) Follower.Position = new Vector3(p.X, p.Y - 2 - (Clock.FrameCount % 2) * 0.1f, 0);
            // Leaves out layer 9, the cat's own, while the query below takes every layer.
            if (Host.Physics.OverlapBox(new Vector2(p.X, p.Y - 0.5f), new Vector2(0.9f, 0.4f), 0, ~(1 << 9)) != null) Hits++;
            Hits += Host.Physics.OverlapBoxAll(new Vector2(p.X, p.Y - 0.45f), new Vector2(0.5f, 0.1f), 0, -1, found);
        }

        protected internal override void OnContactPersist(Contact contact) => Hits++;
        protected internal override void OnTriggerStay(Collider other) => Hits++;
    }

    [Fact]
    public void Frames_with_resting_contacts_trigger_stays_queries_and_moved_static_shapes_allocate_nothing()
    {
        using var host = PhysicsScene.Create();
        for (var i = 0; i < 10; i++) host.Ground("Ground " + i, y: 0).Position = new Vector3(i * 25, 0, 0);
        var zone = host.Ground("Zone", y: 1, width: 100, height: 4, tag: "Zone");
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var checks = new List<GroundCheck>();
        for (var i = 0; i < 5; i++)
        {
            var (cat, body) = host.Faller("Cat " + i, new Vector2(i * 2, 1), capsule: true);
            // A sleeping cat would drop out of the per-frame contact work that is being measured.
            body.SleepingAllowed = false;
            var check = cat.AddComponent<GroundCheck>();
            check.Follower = host.Ground("Bottom " + i, width: 3, height: 0.5f, tag: "CameraBottom");
            check.Follower.GetComponent<BoxCollider>()!.IsTrigger = true;
            checks.Add(check);
        }
        // Lets first-use costs and growing buffers settle before the measurement.
        host.Steps(300);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(200);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Over 500 frames this means more than one hit per frame on average, so the zero above is
        // not that of an idle scene.
        Assert.All(checks, c => Assert.True(c.Hits > 600));
    }
}
