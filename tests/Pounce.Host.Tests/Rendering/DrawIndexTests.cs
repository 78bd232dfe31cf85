/*
 * Checks the index that finds which sprites meet a view, and the draw items it hands out. The
 * first test puts one world through a chain of changes and after each compares the index with a
 * slow pass over all objects; the changes build on one another, so their order matters. The others
 * check how many parts are looked at every frame, which Animator a sprite follows, and how far
 * posed and turned sprites reach. Query and Expected both give object names in draw order, so
 * their lists can be compared directly.
 */
using System.Numerics;

using Pounce.Host.Physics;
using Pounce.Host.Rendering;

namespace Pounce.Host.Tests.Rendering;

public class DrawIndexTests
{
    /// <summary>
    /// Adds a sprite only; tests that need physics add the body and collider themselves.
    /// </summary>
    private static GameObject Ledge(GameHost host, string name, float x, float y, int order = 0, GameObject? parent = null)
    {
        var o = host.CreateObject(name, new Vector3(x, y, 0), parent);
        var s = o.AddComponent<Sprite>();
        s.Size = new Vector2(2, 0.5f);
        s.SortingOrder = order;
        return o;
    }

    /// <summary>What a query should give, worked out the slow way: every drawn sprite whose box meets the view, in draw order.</summary>
    private static List<string> Expected(GameHost host, Vector2 min, Vector2 max)
    {
        var hits = new List<(int Order, int Index, string Name)>();
        var all = host.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            // Goes through components rather than objects, so an object with two sprites is listed
            // twice.
            foreach (var c in all[i].Components)
            {
                if (c is not Sprite s || !s.IsActiveAndEnabled) continue;
                var scale = all[i].WorldScale.XY();
                var center = all[i].Position.XY() + s.Offset * scale;
                // Scale is taken without its sign, since a mirrored sprite would otherwise get a
                // negative half size and meet nothing. The outline is added unscaled. A ledge of
                // height 0.5 scaled by 30 gets a half height of 7.5. Angle and poses are left out,
                // so this reference holds only for sprites that are neither turned nor posed.
                var half = s.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2 + new Vector2(s.Outline);
                // Edges count: a box that just touches the view is a hit.
                if (center.X + half.X >= min.X && center.X - half.X <= max.X && center.Y + half.Y >= min.Y && center.Y - half.Y <= max.Y)
                    hits.Add((s.SortingOrder, i, all[i].Name));
            }
        }
        // Equal sorting orders fall back to the object's place in Objects.All. Sprites of one
        // object tie on both keys and keep their component order, as the sort is stable.
        return hits.OrderBy(h => h.Order).ThenBy(h => h.Index).Select(h => h.Name).ToList();
    }

    private static List<string> Query(GameHost host, Vector2 min, Vector2 max)
    {
        var items = new List<DrawItem>();
        host.Drawing.Query(min, max, items);
        return items.Select(i => i.Part.GameObject.Name).ToList();
    }

    /// <summary>
    /// The views cover the foot, middle and top of the tower, a narrow gap between its columns, and
    /// everything. In the gap, ledge 20 spans x -3..-1 and meets the view only along the edge at x
    /// = -1, which tests that touching counts.
    /// </summary>
    private static readonly (Vector2 Min, Vector2 Max)[] Views =
    {
        (new(-5, -3), new(5, 11)),
        (new(-5, 95), new(5, 109)),
        (new(-1, 40), new(1, 41)),
        (new(-5, 190), new(5, 204)),
        (new(-1000, -1000), new(1000, 1000)),
    };

    [Fact]
    public void A_query_finds_exactly_what_meets_the_view_in_draw_order_whatever_changed_since_the_parts_were_filed()
    {
        using var host = TestHost.Create();
        var ledges = new List<GameObject>();
        // Two columns at x = -2 and 2 rise to y = 198. The sorting orders repeat 0, 1, 2, so draw
        // order differs from creation order and ties are common.
        for (var i = 0; i < 100; i++) ledges.Add(Ledge(host, $"Ledge {i}", i % 2 == 0 ? -2 : 2, i * 2, order: i % 3));
        // The holder has no sprite, so moving it shows only through its children.
        var holder = host.CreateObject("Holder", new Vector3(0, 50, 0));
        var child = Ledge(host, "Child", 0, 51, order: 5);

        void Check(string after)
        {
            foreach (var (min, max) in Views)
                Assert.True(Expected(host, min, max).SequenceEqual(Query(host, min, max)),
                    $"after {after}, view {min}..{max}: expected [{string.Join(", ", Expected(host, min, max))}], got [{string.Join(", ", Query(host, min, max))}]");
        }

        // Each step starts from the world the earlier ones left. Ledge 9, for instance, is put
        // under the holder and the next step moves only the holder, so the index must notice that
        // the ledge moved although nobody touched it.
        var steps = new (string What, Action Do)[]
        {
            ("nothing", () => { }),
            ("a ledge moved from the foot to the middle", () => ledges[0].Position = new Vector3(0, 100, 0)),
            ("it moved again", () => ledges[0].Position = new Vector3(0, 4, 0)),
            ("a sprite disabled", () => ledges[3].GetComponent<Sprite>()!.Enabled = false),
            ("an object deactivated", () => ledges[4].SetActive(false)),
            ("the object back", () => ledges[4].SetActive(true)),
            ("a sprite grown across many cells", () => ledges[5].GetComponent<Sprite>()!.Size = new Vector2(2, 60)),
            ("a sorting order changed", () => ledges[6].GetComponent<Sprite>()!.SortingOrder = -4),
            ("an offset far off", () => ledges[7].GetComponent<Sprite>()!.Offset = new Vector2(0, 90)),
            ("a scale", () => ledges[8].LocalScale = new Vector3(1, 30, 1)),
            ("a parent moved", () => holder.Position = new Vector3(0, 100, 0)),
            ("a still ledge put under the moved parent", () => ledges[9].SetParent(holder)),
            ("the parent moved on", () => holder.Position = new Vector3(0, 10, 0)),
            ("a child out from under it", () => child.SetParent(null)),
            ("a copy of a ledge", () => host.Objects.Instantiate(ledges[10], new Vector3(0, 198, 0)).Name = "Copy"),
            ("a sprite added to a live object", () => host.CreateObject("Late", new Vector3(1, 100, 0)).AddComponent<Sprite>()),
            ("a destroy at the end of the frame", () => { host.Objects.Destroy(ledges[11]); host.Step(); }),
            ("frames stepped", () => host.Step(3)),
        };
        foreach (var (what, action) in steps)
        {
            // The check follows at once, with no frame in between unless the step runs one itself,
            // so the index may not wait for the next frame to catch up.
            action();
            Check(what);
        }
    }

    [Fact]
    public void Still_ledges_with_static_bodies_stay_filed_while_physics_and_frames_run_and_only_what_moves_is_looked_at_every_frame()
    {
        using var host = TestHost.Create();
        for (var i = 0; i < 2000; i++)
        {
            // Ledges 0.5 high stand 1.5 apart, so they do not overlap.
            var ledge = Ledge(host, $"Ledge {i}", 0, i * 1.5f);
            ledge.AddComponent<Body>().Type = BodyType.Static;
            ledge.AddComponent<BoxCollider>().Size = new Vector2(2, 0.5f);
        }
        // Beside the ledges, so it falls freely.
        var cat = host.CreateObject("Cat", new Vector3(5, 10, 0));
        cat.AddComponent<Body>();
        cat.AddComponent<CapsuleCollider>().Size = new Vector2(0.5f, 1);
        cat.AddComponent<Sprite>();
        // The ear has no body and moves only because its parent falls.
        Ledge(host, "Ear", 5.2f, 10.5f, parent: cat);

        host.Step(30);

        // 2000 ledges, the cat and its ear.
        Assert.Equal(2002, host.Drawing.Count);
        // The cat and its ear; a static body must not make a ledge count as moving.
        Assert.Equal(2, host.Drawing.MovingCount);
        // The falling cat is found where it is now, not where it was filed.
        var y = cat.Position.Y;
        Assert.True(y < 9.5f, $"the cat did not fall: {y}");
        // The view is a thin band around the cat's present height, so an answer from an outdated
        // position would miss it.
        Assert.Contains("Cat", Query(host, new Vector2(4, y - 0.1f), new Vector2(6, y + 0.1f)));
        Assert.DoesNotContain("Cat", Query(host, new Vector2(4, 10.6f), new Vector2(6, 11)));
    }

    [Fact]
    public void A_sprite_is_posed_by_the_nearest_enabled_animator_up_its_parents_and_that_follows_changes()
    {
        using var host = TestHost.Create();
        var cat = host.CreateObject("Cat");
        var body = cat.AddComponent<Sprite>();
        var head = host.CreateObject("Head", parent: cat);
        var headSprite = head.AddComponent<Sprite>();
        var other = host.CreateObject("Other");
        var otherAnimator = other.AddComponent<Animator>();

        // An animator exists on Other, but that is not among the head's parents, so it does not
        // count.
        Assert.Null(headSprite.DrawItem.Animator);
        var animator = cat.AddComponent<Animator>();
        Assert.Same(animator, headSprite.DrawItem.Animator);
        // The head has a sprite too, yet FeetSprite is the one on the cat, where the animator
        // sits.
        Assert.Same(body, headSprite.DrawItem.FeetSprite);
        var own = head.AddComponent<Animator>();
        Assert.Same(own, headSprite.DrawItem.Animator);
        // With the nearest animator disabled, the search goes on upwards to the cat's.
        own.Enabled = false;
        Assert.Same(animator, headSprite.DrawItem.Animator);
        head.SetParent(other);
        Assert.Same(otherAnimator, headSprite.DrawItem.Animator);
        // Switched off before the head leaves, so the head moves from an inactive parent to an
        // active one and must find the cat's animator again.
        other.SetActive(false);
        head.SetParent(cat);
        Assert.Same(animator, headSprite.DrawItem.Animator);
    }

    [Fact]
    public void A_pose_that_can_grow_a_sprite_past_its_box_keeps_it_drawn_near_the_edge_of_the_view()
    {
        using var host = TestHost.Create();
        var cat = host.CreateObject("Cat", new Vector3(0, 0, 0));
        cat.AddComponent<Sprite>().Size = new Vector2(1, 1);
        // Nothing here sets the flag, so the sprite has to be found for how far the pose could
        // stretch it, not for its present size.
        cat.AddComponent<Animator>().Poses.Add(new AnimatorPose { Flag = "Stretch", Scale = new Vector2(1, 4) });
        host.Step();

        // Unposed the sprite reaches y = 0.5; stretched four times about its feet, y = 3.5.
        Assert.Equal(new[] { "Cat" }, Query(host, new Vector2(-1, 3), new Vector2(1, 5)));
    }

    [Fact]
    public void A_turned_sprite_is_found_where_its_turned_shape_reaches_and_not_where_it_would_lie_unturned()
    {
        using var host = TestHost.Create();
        var whisker = host.CreateObject("Whisker", new Vector3(10, 10, 0));
        var sprite = whisker.AddComponent<Sprite>();
        sprite.Size = new Vector2(4, 0.1f);
        // Turned by 90 degrees, the 4 x 0.1 whisker covers x 9.95..10.05 and y 8..12. The first
        // view, at y 11.6..11.9, lies inside that reach, and the second, at x 11.6..11.9, would
        // meet only the unturned shape.
        sprite.Angle = 90;
        Assert.Equal(["Whisker"], Query(host, new Vector2(9.9f, 11.6f), new Vector2(10.1f, 11.9f)));
        Assert.Empty(Query(host, new Vector2(11.6f, 9.9f), new Vector2(11.9f, 10.1f)));
        sprite.Angle = 0; // turned back, it is filed again where it now lies
        // The same two views with the answers swapped, so a stale entry from the turned shape
        // would fail here.
        Assert.Empty(Query(host, new Vector2(9.9f, 11.6f), new Vector2(10.1f, 11.9f)));
        Assert.Equal(["Whisker"], Query(host, new Vector2(11.6f, 9.9f), new Vector2(11.9f, 10.1f)));
    }
}
