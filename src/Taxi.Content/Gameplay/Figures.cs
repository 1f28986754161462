/*
 * Builds passengers out of box primitives under a root object that carries the animation, a
 * trigger volume and the Passenger component. The constructor makes one set of materials per look,
 * and Build reuses that set for each figure of the look, so changing a material recolours them
 * all. Build places fixed-size parts through Part and Limb and hands the moving transforms to
 * FigureAnimation. The caller still has to link the returned Passenger to its ride points.
 */
using System.Numerics;
using Taxi.Engine;
using Taxi.Game.Gameplay;
using Taxi.Shared.Pictures;

namespace Taxi.Content.Gameplay;

/// <summary>
/// Low-poly passenger figures: legs, body, arms and head as boxes, in several looks (clothes, skin, a hat or
/// a bag here and there). Arms and legs hang from pivots at the shoulders and hips, so the code-driven
/// "walk" and "idle" clips swing them.
/// </summary>
public sealed class Figures
{
    /// <summary>
    /// A null Hat or Bag means the figure goes without one.
    /// </summary>
    private sealed record Look(Color Top, Color Legs, Color Skin, Color? Hat, Color? Bag);

    private static readonly Look[] Looks =
    [
        new(Color.FromHex("#C8453A"), Color.FromHex("#2E3A4F"), Color.FromHex("#F1C9A5"), null, null),
        new(Color.FromHex("#3F7CC4"), Color.FromHex("#55555F"), Color.FromHex("#8D5A3B"), Color.FromHex("#222222"), null),
        new(Color.FromHex("#6DA544"), Color.FromHex("#3A2E26"), Color.FromHex("#E0AC85"), null, Color.FromHex("#8A5A2B")),
        new(Color.FromHex("#E8B93A"), Color.FromHex("#1E2A36"), Color.FromHex("#5C3A24"), null, null),
        new(Color.FromHex("#8E5AA8"), Color.FromHex("#2B2B2B"), Color.FromHex("#F3D2B8"), Color.FromHex("#B23A3A"), null),
        new(Color.FromHex("#EDEDE6"), Color.FromHex("#4A5D3A"), Color.FromHex("#B98160"), null, Color.FromHex("#2F4F6F")),
        new(Color.FromHex("#D9704A"), Color.FromHex("#36454F"), Color.FromHex("#F0C090"), Color.FromHex("#3E6B48"), null),
        new(Color.FromHex("#2F8F8A"), Color.FromHex("#5A4632"), Color.FromHex("#7A4B30"), null, Color.FromHex("#C8453A")),
    ];

    public static int LookCount => Looks.Length;

    /// <summary>
    /// First index is the look, second the part: 0 top, 1 legs, 2 skin, 3 hat, 4 bag. Build picks
    /// by these numbers, so the order must match the constructor's.
    /// </summary>
    private readonly Material[][] _materials;

    public Figures()
    {
        _materials = new Material[Looks.Length][];
        for (int i = 0; i < Looks.Length; i++)
        {
            var l = Looks[i];
            _materials[i] =
            [
                new Material(l.Top, $"figure {i} top"), new Material(l.Legs, $"figure {i} legs"), new Material(l.Skin, $"figure {i} skin"),
                new Material(l.Hat ?? Color.Black, $"figure {i} hat"), new Material(l.Bag ?? Color.Black, $"figure {i} bag"),
            ];
        }
    }

    /// <summary>A figure of look <paramref name="look"/> standing at <paramref name="parent"/>'s local <paramref name="position"/>, facing <paramref name="yaw"/>.</summary>
    public Passenger Build(Scene scene, Transform parent, Vector3 position, float yaw, int look)
    {
        // Wraps any number into the table, negatives included, since % keeps the sign: with eight
        // looks, 8 gives 0 and -1 gives -1 + 8 = 7. Callers can therefore pass a running count.
        look = ((look % Looks.Length) + Looks.Length) % Looks.Length;
        var l = Looks[look];
        var m = _materials[look];
        var root = scene.Create($"Passenger {look}", parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = MathUtil.Euler(0, yaw, 0);

        var body = scene.Create("Body", root.Transform).Transform;
        var anim = root.AddComponent<FigureAnimation>();
        anim.Body = body;
        // The hip is 0.9 up and the leg 0.88 long, so the sole ends 0.02 above the root's ground
        // level. Changing one number means changing the other.
        anim.LeftLeg = Limb(scene, body, "Left leg", new Vector3(-0.12f, 0.9f, 0), new Vector3(0.16f, 0.88f, 0.2f), m[1]);
        anim.RightLeg = Limb(scene, body, "Right leg", new Vector3(0.12f, 0.9f, 0), new Vector3(0.16f, 0.88f, 0.2f), m[1]);
        Part(scene, body, "Torso", new Vector3(0, 1.22f, 0), new Vector3(0.46f, 0.62f, 0.26f), m[0]);
        Part(scene, body, "Head", new Vector3(0, 1.68f, 0), new Vector3(0.26f, 0.28f, 0.26f), m[2]);
        anim.LeftArm = Limb(scene, body, "Left arm", new Vector3(-0.3f, 1.5f, 0), new Vector3(0.12f, 0.62f, 0.14f), m[0], m[2]);
        anim.RightArm = Limb(scene, body, "Right arm", new Vector3(0.3f, 1.5f, 0), new Vector3(0.12f, 0.62f, 0.14f), m[0], m[2]);
        if (l.Hat != null)
        {
            Part(scene, body, "Hat", new Vector3(0, 1.86f, 0), new Vector3(0.3f, 0.1f, 0.3f), m[3]);
            Part(scene, body, "Brim", new Vector3(0, 1.82f, 0.04f), new Vector3(0.4f, 0.03f, 0.4f), m[3]);
        }
        // The bag hangs from the body at the right hand's side, not from the arm's pivot, so it
        // does not swing with the arm.
        if (l.Bag != null) Part(scene, body, "Bag", new Vector3(0.3f, 0.95f, 0.05f), new Vector3(0.1f, 0.34f, 0.32f), m[4]);

        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Half the height, so the 1.8 tall box starts at the figure's feet.
        trigger.Center = new Vector3(0, 0.9f, 0);
        trigger.Size = new Vector3(0.9f, 1.8f, 0.9f);

        var p = root.AddComponent<Passenger>();
        p.Animation = anim;
        return p;
    }

    private static void Part(Scene scene, Transform parent, string name, Vector3 centre, Vector3 size, Material mat)
        => Piece.Add(scene, parent, name, PrimitiveShape.Box, centre, size, mat);

    /// <summary>A limb hanging from a pivot (shoulder or hip); with <paramref name="hand"/> it ends in a hand.</summary>
    private static Transform Limb(Scene scene, Transform parent, string name, Vector3 pivot, Vector3 size, Material mat, Material? hand = null)
    {
        // The joint keeps unit scale and only the boxes below it are sized; otherwise the limb's
        // size would also stretch the hand.
        var joint = scene.Create(name, parent);
        joint.Transform.LocalPosition = pivot;
        // Lowered by half its length so that the top sits at the pivot and the limb turns about
        // its end, not its middle.
        Part(scene, joint.Transform, "Limb", new Vector3(0, -size.Y * 0.5f, 0), size, mat);
        if (hand != null) Part(scene, joint.Transform, "Hand", new Vector3(0, -size.Y - 0.05f, 0), new Vector3(0.1f, 0.1f, 0.1f), hand);
        return joint.Transform;
    }
}
