/*
 * Pins down the exact results of the game's extension helpers, including their edge cases: lists,
 * angles, vector sorts, materials, stored vectors, transforms, components, rigid bodies and
 * pointer queries. The tests share no state. Those on plain values call the helper directly, while
 * those needing scene objects create their own HeadlessHost and dispose of it at the end. Helpers
 * that take no world, such as the scene search and the pointer queries, are called with that
 * host's world made current.
 */
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.Physics;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Game.Utils;

namespace Rookery.Game.Tests.Utils;

public sealed class ExtensionHelpersTests
{
    /// <summary>
    /// Moving index 0 to 2 in "abcd" puts 'a' in front of 'c', the item that was at 2, giving
    /// "bacd". A target equal to the length, 4 here, means the end of the list.
    /// </summary>
    [Theory]
    [InlineData("abcd", 0, 2, "bacd")]
    [InlineData("abcd", 3, 1, "adbc")]
    [InlineData("abcd", 1, 1, "abcd")]
    [InlineData("abcd", 0, 4, "bcda")]
    public void Move_counts_the_new_index_before_the_item_is_taken_out(string items, int from, int to, string expected)
    {
        var list = items.ToList();
        list.Move(from, to);
        Assert.Equal(expected, string.Concat(list));

        var byItem = items.ToList();
        // The overload that takes an item must agree with the one that takes an index; the letters
        // in each row differ, so the item identifies one position.
        byItem.Move(items[from], to);
        Assert.Equal(expected, string.Concat(byItem));
    }

    /// <summary>
    /// Some rows fix uneven behaviour that callers may meet. Wrap180 keeps both 180 and -180 as
    /// they are; WrapAngle turns 270 into -90 but leaves -270 alone; UnwrapAngle gives 360, not 0,
    /// for -360. RoundToInt sends halves to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData("Wrap180", 540f, 180f)]
    [InlineData("Wrap180", -190f, 170f)]
    [InlineData("Wrap180", -180f, -180f)]
    [InlineData("Wrap180", 190f, -170f)]
    [InlineData("Wrap1", -0.25f, 0.75f)]
    [InlineData("Wrap1", 1f, 0f)]
    [InlineData("WrapAngle", 270f, -90f)]
    [InlineData("WrapAngle", -270f, -270f)]
    [InlineData("UnwrapAngle", -90f, 270f)]
    [InlineData("UnwrapAngle", -360f, 360f)]
    [InlineData("UnwrapAngle", 400f, 400f)]
    [InlineData("GetFraction", -1.25f, 0.75f)]
    [InlineData("RoundToInt", 2.5f, 2f)]
    [InlineData("RoundToInt", 3.5f, 4f)]
    [InlineData("RoundToInt", -2.5f, -2f)]
    public void Angles_and_numbers_wrap_and_round_as_documented(string operation, float input, float expected)
    {
        var result = operation switch
        {
            "Wrap180" => input.Wrap180(),
            "Wrap1" => input.Wrap1(),
            "WrapAngle" => MathUtils.WrapAngle(input),
            "UnwrapAngle" => MathUtils.UnwrapAngle(input),
            "GetFraction" => input.GetFraction(),
            "RoundToInt" => input.RoundToInt(),
            _ => throw new ArgumentOutOfRangeException(nameof(operation)),
        };
        // Compared to five decimal places, since wrapping can leave small float errors.
        Assert.Equal(expected, result, 5);
    }

    [Fact]
    public void Zero_tests_use_the_smallest_positive_float()
    {
        Assert.True(0f.IsEqualToZero());
        Assert.False(float.Epsilon.IsEqualToZero());
        // At exactly float.Epsilon both tests answer false, so one is not the negation of the
        // other; from twice that value NotEqualToZero is true.
        Assert.True(float.Epsilon.NotEqualToZero() == false && (2 * float.Epsilon).NotEqualToZero());
    }

    [Fact]
    public void Vector_sorts_are_stable_and_a_short_list_comes_back_itself()
    {
        var single = new List<Vector3> { new(1, 2, 3) };
        var data = new List<Vector3> { new(2, 0, 1), new(1, 5, 0), new(2, 1, 0), new(0, 9, 9) };

        // A list of one is returned as the same object, while the longer list below comes back as
        // a new one. A caller that changes the result may therefore be changing its input.
        Assert.Same(single, single.SortListV3X());
        // The two vectors with X = 2 keep their input order, (2, 0, 1) before (2, 1, 0). In the
        // sort by Z the pair with Z = 0 does the same.
        Assert.Equal([new(0, 9, 9), new(1, 5, 0), new(2, 0, 1), new(2, 1, 0)], data.SortListV3X());
        Assert.Equal([new(1, 5, 0), new(2, 1, 0), new(2, 0, 1), new(0, 9, 9)], data.SortListV3Z());
        Assert.NotSame(data, data.SortListV3Y());
    }

    [Fact]
    public void A_shuffle_keeps_every_item_and_random_picks_of_an_empty_list_say_so()
    {
        var list = Enumerable.Range(0, 50).ToList();
        list.ShuffleList();

        // Sorting the shuffled list and comparing it with the range shows that nothing was lost or
        // doubled, without depending on the random order.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandomItem());
        var one = new List<string> { "only" };
        // With one item the random pick has a single possible outcome, so the returned value and
        // the removal can both be checked exactly.
        Assert.Equal("only", one.RemoveRandomItem());
        Assert.Empty(one);
    }

    [Fact]
    public void Queue_items_are_appended_in_list_order_after_what_is_queued()
    {
        var queue = new Queue<int>([1]);
        queue.ToQueue([2, 3]);
        Assert.Equal([1, 2, 3], queue);
    }

    [Theory]
    [InlineData(BlendMode.Opaque, 1, 0, 1, "", RenderQueue.Geometry)]
    [InlineData(BlendMode.Cutout, 1, 0, 1, "_ALPHATEST_ON", RenderQueue.AlphaTest)]
    [InlineData(BlendMode.Fade, 5, 10, 0, "_ALPHABLEND_ON", RenderQueue.Transparent)]
    [InlineData(BlendMode.Transparent, 1, 10, 0, "_ALPHAPREMULTIPLY_ON", RenderQueue.Transparent)]
    public void Render_modes_set_blending_depth_keywords_and_queue(BlendMode mode, int source, int destination, int zWrite, string keyword, int queue)
    {
        var material = new Material();
        // Every keyword left from an earlier mode goes.
        material.ChangeRenderMode(BlendMode.Fade);
        material.ChangeRenderMode(BlendMode.Cutout);
        material.ChangeRenderMode(BlendMode.Transparent);

        // By now each of the three keywords has been switched on by an earlier mode, so a mode
        // that failed to clear the others would be caught below. For the Transparent row this
        // applies the same mode twice in a row.
        material.ChangeRenderMode(mode);

        Assert.Equal((float)mode, material.GetFloat("_Mode"));
        Assert.Equal(source, material.GetFloat("_SrcBlend"));
        Assert.Equal(destination, material.GetFloat("_DstBlend"));
        Assert.Equal(zWrite, material.GetFloat("_ZWrite"));
        foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" })
            Assert.Equal(k == keyword, material.IsKeywordEnabled(k));
        Assert.Equal(queue, material.RenderQueueValue);
    }

    [Fact]
    public void An_unknown_render_mode_changes_nothing_and_alpha_is_raised_to_zero_only()
    {
        var material = new Material { RenderQueueValue = 1234 };
        // The cast makes a value outside the modes tested above. The queue must keep its 1234 and
        // "_Mode" must not even be created.
        material.ChangeRenderMode((BlendMode)7);
        material.SetAlpha(-0.5f);
        Assert.Equal(1234, material.RenderQueueValue);
        Assert.False(material.HasFloat("_Mode"));
        Assert.Equal(0f, material.Color.A);

        material.SetAlpha(1.5f);
        // Alpha has a lower bound but no upper one: -0.5 became 0, while 1.5 is stored as given.
        Assert.Equal(1.5f, material.Color.A);
    }

    [Fact]
    public void Stored_values_print_their_fields_in_order_and_convert_back()
    {
        // The assignments go through conversions from the numeric types, and the casts further
        // down go back, so the round trip must keep each field.
        SerializableVector3 v = new Vector3(1.5f, -2f, 3f);
        SerializableQuaternion q = new Quaternion(0f, 0.5f, 0f, 1f);

        Assert.Equal("[1.5, -2, 3]", v.ToString());
        Assert.Equal("[0, 0.5, 0, 1]", q.ToString());
        Assert.Equal(new Vector3(1.5f, -2f, 3f), (Vector3)v);
        Assert.Equal(new Quaternion(0f, 0.5f, 0f, 1f), (Quaternion)q);
    }

    [Fact]
    public void A_random_colour_is_opaque_and_within_its_clamp()
    {
        // The colour is random, so the bounds are checked over 100 draws. Black lies below the 0.2
        // floor in its three channels, so the floor must come from the argument.
        for (int i = 0; i < 100; i++)
        {
            var c = Color.Black.MakeRandomColor(0.2f);
            Assert.Equal(1f, c.A);
            Assert.All(new[] { c.R, c.G, c.B }, x => Assert.InRange(x, 0.2f, 1f));
        }
    }

    [Fact]
    public void Transform_helpers_reset_set_and_reach_the_children()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = world.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        var child = world.CreateObject("Child", parent).Transform;
        var grandchild = world.CreateObject("Grandchild", child).Transform;
        child.Position = new Vector3(5, 5, 5);
        grandchild.Position = new Vector3(7, 7, 7);

        parent.ResetChildPositions();
        // The child lands on the world origin although its parent stands at (1, 2, 3), so it is
        // the world position that is reset. The grandchild is carried along by the same shift of
        // -5, from 7 to 2, until the recursive call resets it too.
        Assert.Equal(Vector3.Zero, child.Position);
        Assert.Equal(new Vector3(2, 2, 2), grandchild.Position);
        parent.ResetChildPositions(recursive: true);
        Assert.Equal(Vector3.Zero, grandchild.Position);

        parent.SetChildLayers(5, recursive: true);
        // The parent itself keeps layer 0; the call reaches what is below it.
        Assert.Equal([0, 5, 5], new[] { parent.SceneObject.Layer, child.SceneObject.Layer, grandchild.SceneObject.Layer });

        // Each helper changes one axis and leaves the others: from (1, 2, 3), setting Y to 10 and
        // adding 1 to X gives (2, 10, 3).
        parent.SetPositionY(10);
        parent.AddX(1);
        parent.SetEulerAnglesY(90);
        parent.SetScaleZ(2);
        Assert.Equal(new Vector3(2, 10, 3), parent.Position);
        Assert.Equal(90f, parent.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(1, 1, 2), parent.LocalScale);
        // Reset returns the transform it was called on, so calls can be chained.
        Assert.Same(parent, parent.Reset());
        Assert.Equal(Vector3.Zero, parent.Position);
        Assert.Equal(Vector3.One, parent.LocalScale);
        Assert.Equal(Quaternion.Identity, parent.Rotation);
    }

    // Changed from dividing by a zero length: a transform has no direction to the point it stands on.
    [Fact]
    public void The_direction_to_a_point_is_a_unit_vector_and_zero_to_the_point_itself()
    {
        using var host = new HeadlessHost();
        var from = host.World.CreateObject("From").Transform;
        var to = host.World.CreateObject("To").Transform;
        to.Position = new Vector3(0, 3, 4);

        // The offset (0, 3, 4) has length 5, and dividing by it gives (0, 0.6, 0.8).
        Assert.Equal(new Vector3(0, 0.6f, 0.8f), from.GetDirectionTo(to));
        Assert.Equal(5f, from.GetDistanceTo(to));
        Assert.Equal(Vector3.Zero, from.GetDirectionTo(from.Position));
    }

    [Fact]
    public void Children_are_destroyed_or_moved_all_of_them_keeping_world_positions()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var from = world.CreateObject("From").Transform;
        var to = world.CreateObject("To").Transform;
        to.Position = new Vector3(10, 0, 0);
        var kids = Enumerable.Range(0, 3).Select(i => world.CreateObject($"Kid {i}", from).Transform).ToList();
        // Away from both parents, this child shows whether its world position survives the move:
        // under a parent at (10, 0, 0) it must still read (1, 1, 1).
        kids[2].Position = new Vector3(1, 1, 1);

        from.MoveChildrens(to);
        // Moving a child shrinks the list it came from, so a loop that skips entries would show up
        // in these two counts.
        Assert.Equal(3, to.ChildCount);
        Assert.Equal(0, from.ChildCount);
        Assert.Equal(new Vector3(1, 1, 1), kids[2].Position);

        to.DestroyChildrens();
        // The children are already dead when the call returns, with no frame stepped in between.
        Assert.All(kids, k => Assert.False(k.SceneObject.IsAlive()));
    }

    [Fact]
    public void Components_are_found_or_added_once_and_the_scene_search_skips_inactive_objects()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var o = host.World.CreateObject("Thing");
        var body = o.GetOrAddComponent<RigidBody>();
        // The second call must return the existing component instead of adding another.
        Assert.Same(body, o.GetOrAddComponent<RigidBody>());
        Assert.True(body.HasComponent<RigidBody>());
        Assert.False(o.HasComponent<BoxCollider>());
        var hidden = host.World.CreateObject("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<RigidBody>();

        Assert.Equal([body], SceneObjectUtils.Find<RigidBody>());
    }

    // Changed from turning in the body's own space whatever was asked: a world-space turn is about the
    // world's axes.
    [Fact]
    public void A_body_turns_about_its_own_axes_or_the_world_s()
    {
        using var host = new HeadlessHost();
        var body = host.World.CreateObject("Body").AddComponent<RigidBody>();
        // The body is first turned by 90 degrees about Y so that its own X axis no longer matches
        // the world's; without that, both turns would give the same result.
        var yawed = EulerMath.FromEuler(0, 90, 0);

        body.Transform.Rotation = yawed;
        body.Rotate(90, 0, 0, Space.Self);
        var self = body.Transform.Rotation;
        body.Transform.Rotation = yawed;
        body.Rotate(Vector3.UnitX, 90, Space.World);
        var world = body.Transform.Rotation;

        // A turn in the body's own space is multiplied on the right of the current rotation, and
        // one in world space on the left.
        AssertSameRotation(yawed * EulerMath.FromEuler(90, 0, 0), self);
        AssertSameRotation(EulerMath.FromEuler(90, 0, 0) * yawed, world);
        // Guards the test itself: the two Z parts are about 0.5 in size with opposite signs, so
        // mixing up the spaces cannot pass.
        Assert.NotEqual(self.Z, world.Z, 3);
    }

    [Fact]
    public void A_body_keeps_its_speed_in_a_new_direction_and_jumps_along_its_up_axis()
    {
        using var host = new HeadlessHost();
        var body = host.World.CreateObject("Body").AddComponent<RigidBody>();
        body.Mass = 10f;
        body.Velocity = new Vector3(3, 0, 4);

        body.ChangeDirection(Vector3.UnitX);
        // The speed of (3, 0, 4) is 5, and all of it now points along X.
        Assert.Equal(new Vector3(5, 0, 0), body.Velocity);
        body.Jump(2);
        // With a mass of 10 the jump still adds exactly 2 to the upward velocity, so the argument
        // acts as a change of speed and does not shrink with mass.
        Assert.Equal(new Vector3(5, 2, 0), body.Velocity);
        body.FreezeAll();
        Assert.Equal(BodyConstraints.FreezeAll, body.Constraints);
    }

    [Fact]
    public void The_pointer_is_on_the_interface_only_over_an_element()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var canvas = UIFactory.CreateCanvas(host.World, "Canvas");
        var button = UIFactory.CreateButton(canvas.Transform, "Button", "Press", new Vector2(200, 80));
        button.Layout!.Place(UIAnchor.TopLeft, new Vector2(200, 80), new Vector2(100, 100));
        host.Step();

        host.MovePointer(new Vector2(900, 600));
        Assert.False(UiHelper.IsOnUi());
        Assert.Empty(UiHelper.RaycastMouse());

        host.MovePointer(new Vector2(150, 120));
        Assert.True(UiHelper.IsOnUi());
        Assert.Single(UiHelper.RaycastMouse());
        // The pointer position is divided by the 1280 by 720 screen, giving a fraction on each
        // axis.
        Assert.Equal(new Vector2(150f / 1280, 120f / 720), InputNormalized.GetMousePos());
        // The drag direction keeps just the sign of each part and flips Y, so (100, 200) becomes
        // (1, -1).
        Assert.Equal(new Vector2(1, -1), new Vector2(100, 200).GetDragDirection());
    }

    /// <summary>
    /// A quaternion and its negative stand for the same rotation, with a dot product near -1, hence
    /// the absolute value. For unit quaternions the 0.9999 limit allows a difference of about 1.6
    /// degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{expected} is not {actual}");
}
