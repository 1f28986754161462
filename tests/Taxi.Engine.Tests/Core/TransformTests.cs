/*
 * Checks the transform hierarchy and the rotation helpers against poses worked out by hand. World
 * values are compared within a small tolerance, because composed rotations pick up rounding
 * errors.
 */
using System.Numerics;
using Taxi.Engine;

namespace Taxi.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Uses the active scene of an empty, running game, so objects created in it are live at once
    /// and no Step is needed.
    /// </summary>
    private static Scene NewScene() => TestGames.Empty().App.Scenes.Active!;

    [Fact]
    public void World_values_compose_down_the_hierarchy()
    {
        var s = NewScene();
        var parent = s.Create("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = s.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // yaw +90 turns +Z onto +X (a right turn seen from above); scale 2 doubles the offset
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        parent.Transform.Position = Vector3.Zero; // moving the parent moves the child
        Near(new Vector3(2, 0, 0), child.Transform.Position);
        // The inverse undoes the yaw and then the scale: world +X goes back to local +Z, and
        // length 1 shrinks to 0.5.
        Near(new Vector3(0, 0, 0.5f), parent.Transform.InverseTransformPoint(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var s = NewScene();
        var a = s.Create("a");
        a.Transform.Position = new Vector3(5, 1, -3);
        a.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        var b = s.Create("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.Rotation = MathUtil.Euler(10, 45, 0);

        b.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        Near(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(10, 45, 0)), b.Transform.Forward);

        b.Transform.SetParent(null);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        Assert.Null(b.Transform.Parent);

        b.Transform.LocalPosition = Vector3.Zero;
        // With a local position of zero and the world pose not kept, the child lands exactly on
        // its parent at (5, 1, -3).
        b.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(5, 1, -3), b.Transform.Position);
        // b is a child of a at this point, so this would close a loop in the hierarchy and has to
        // be refused.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Parenting_under_an_inactive_object_deactivates_the_child()
    {
        var s = NewScene();
        var off = s.Create("off");
        off.SetActive(false);
        var c = s.Create("c");
        c.Transform.SetParent(off.Transform);
        Assert.False(c.ActiveInHierarchy);
        // The child's own active flag was never cleared, so leaving the inactive parent is enough
        // to make it active again.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0.3f, -0.2f, 0.9f)]
    [InlineData(0, 1, 0)] // straight up: any right vector will do
    public void Look_rotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Up only has to be perpendicular to the direction. That also holds for the vertical case,
        // where the up hint is parallel to the direction and cannot settle the roll.
        Assert.True(MathF.Abs(Vector3.Dot(up, dir)) < 1e-4f);
    }

    [Fact]
    public void Rotate_about_own_axis_accumulates_and_euler_angles_round_trip()
    {
        var s = NewScene();
        var wheel = s.Create("w");
        wheel.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        for (int i = 0; i < 18; i++) wheel.Transform.Rotate(20, 0, 0);
        // 360 degrees about its own X brings it back
        Near(Vector3.UnitX, wheel.Transform.Forward);
        var e = new Vector3(20, 35, -10);
        var back = MathUtil.ToEuler(MathUtil.Euler(e));
        // The tolerance is wider because these are degrees. A pitch of 20 stays far from ±90,
        // where different angle triples can describe the same rotation.
        Near(e, back, 1e-2f);
    }
}
