/*
 * Renders small scenes built in code through the shared window and checks the result by sampling
 * colours and counting pixels in regions given as fractions of the picture, with the origin at the
 * top left. Box and Eye put the objects and cameras into the scenes, and the colour tests accept
 * ranges, since light and quality shade the plain colours. Some tests also read the renderer's
 * counters after a render; the renderer belongs to the shared host, so they must be read before
 * another scene is drawn.
 */
using System.Numerics;
using Taxi.Desktop.Tests.Support;
using Taxi.Engine;
using Taxi.Shared.Pictures;

namespace Taxi.Desktop.Tests;

[Collection("window")]
public class RendererTests(WindowFixture window)
{
    /// <summary>
    /// Red, Green and Blue exclude one another, so a pixel never counts twice. They suit the strong
    /// box colours used here; greys, white and black match none of them.
    /// </summary>
    private static bool Red(int r, int g, int b) => r > 140 && g < 70 && b < 70;
    private static bool Green(int r, int g, int b) => g > 120 && r < 90 && b < 90;
    private static bool Blue(int r, int g, int b) => b > 140 && r < 80 && g < 110;

    /// <summary>
    /// Adds a box centred on pos. A static one is a candidate for merging with other static
    /// geometry, the others are drawn as moving objects.
    /// </summary>
    private static MeshRenderer Box(Scene s, Vector3 pos, Vector3 size, Color color, bool isStatic = false)
    {
        var go = s.Create("box");
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Primitive = PrimitiveShape.Box;
        // A material of its own for each box, so a caller can set Emission or Unlit on one without
        // touching the rest.
        r.SharedMaterial = new Material(color);
        r.IsStatic = isStatic;
        return r;
    }

    private static Camera Eye(Scene s, Vector3 pos, Vector3 target)
    {
        var go = s.Create("camera");
        go.Transform.LocalPosition = pos;
        // The position has to be set first, because the direction to the target is worked out from
        // it.
        go.Transform.LookAt(target);
        return go.AddComponent<Camera>();
    }

    /// <summary>Grey ground, a red box ahead, green to the right (+X), blue to the left, looking along +Z.</summary>
    private static void KnownScene(Scene s)
    {
        var sun = s.Create("sun");
        sun.Transform.LocalRotation = MathUtil.Euler(50, 30, 0);
        sun.AddComponent<Light>();
        // Centred at -0.5 and one unit high, the ground has its top at 0, and the boxes, two high
        // and centred at 1, stand on it. Ground and green box are static, red and blue are not, so
        // one picture covers both ways of drawing.
        Box(s, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.Gray, isStatic: true);
        Box(s, new Vector3(0, 1, 0), new Vector3(2, 2, 2), new Color(0.95f, 0.05f, 0.05f));
        Box(s, new Vector3(4, 1, 0), new Vector3(2, 2, 2), new Color(0.05f, 0.9f, 0.05f), isStatic: true);
        Box(s, new Vector3(-4, 1, 0), new Vector3(2, 2, 2), new Color(0.1f, 0.2f, 1f));
        // Eight units back and one above its target, the camera looks slightly down, which leaves
        // sky at the top of the picture and ground at the bottom.
        Eye(s, new Vector3(0, 2, -8), new Vector3(0, 1, 0));
    }

    [WindowFact]
    public void Shaders_compile()
    {
        var r = window.Host.Renderer!;
        Assert.True(r.LitShaderValid, "lighting shader");
        Assert.True(r.InstancedShaderValid, "instancing shader");
        Assert.True(r.FxaaShaderValid, "edge smoothing shader");
    }

    [WindowFact]
    public void Known_scene_red_box_in_the_middle_right_is_right_at_every_quality()
    {
        // The same scene and the same limits at each setting: quality may change the shading but
        // not where things stand.
        for (int q = 0; q <= 2; q++)
        {
            var p = window.Render(KnownScene, quality: q);
            Assert.True(Red(p.At(0.5f, 0.5f).R, p.At(0.5f, 0.5f).G, p.At(0.5f, 0.5f).B), $"quality {q}: centre is {p.At(0.5f, 0.5f)}");
            // +X is on the right of a camera looking along +Z, and -X on the left
            Assert.True(p.Count(0.55f, 0.3f, 1f, 0.7f, Green) > 500, $"quality {q}: green box on the right");
            // The zero counts catch a mirrored picture. The strip from 0.45 to 0.55 is left out,
            // as the red box stands there.
            Assert.Equal(0, p.Count(0f, 0.3f, 0.45f, 0.7f, Green));
            Assert.True(p.Count(0f, 0.3f, 0.45f, 0.7f, Blue) > 500, $"quality {q}: blue box on the left");
            Assert.Equal(0, p.Count(0.55f, 0.3f, 1f, 0.7f, Blue));
            // sky above, lit ground below
            var sky = p.At(0.5f, 0.02f);
            Assert.True(sky.B > sky.R, $"quality {q}: sky is {sky}");
            var ground = p.At(0.5f, 0.95f);
            // Grey ground has nearly equal red and green, however brightly it is lit.
            Assert.InRange(ground.R - ground.G, -12, 12);
        }
    }

    [WindowFact]
    public void Faces_turned_away_are_culled_and_the_inside_of_a_box_is_not_drawn()
    {
        // the camera sits inside a big red box: with its faces pointing out, nothing of it is seen
        var p = window.Render(s =>
        {
            Box(s, Vector3.Zero, new Vector3(10, 10, 10), new Color(0.95f, 0.05f, 0.05f));
            var cam = Eye(s, Vector3.Zero, new Vector3(0, 0, 1));
            // A black background leaves the box as the only possible source of red.
            cam.ClearColor = Color.Black;
        });
        Assert.Equal(0, p.Count(0, 0, 1, 1, Red));
    }

    [WindowFact]
    public void A_layer_is_left_out_past_the_cameras_distance_for_it()
    {
        // a red box 30 m ahead (merged static geometry) and a blue one (moving), both on layer 9
        Picture Render(float limit) => window.Render(s =>
        {
            var red = Box(s, new Vector3(-3, 0, 30), new Vector3(4, 4, 4), new Color(0.95f, 0.05f, 0.05f), isStatic: true);
            var blue = Box(s, new Vector3(3, 0, 30), new Vector3(4, 4, 4), new Color(0.1f, 0.2f, 1f));
            // One layer for both, so the merged and the moving box have to obey the same limit.
            red.GameObject.Layer = blue.GameObject.Layer = 9;
            s.Create("sun").AddComponent<Light>();
            var cam = Eye(s, Vector3.Zero, new Vector3(0, 0, 30));
            cam.ClearColor = Color.Black;
            // Indexed by layer number; the other layers keep their own distances.
            cam.LayerCullDistances[9] = limit;
        }, quality: 1);
        // Zero means no limit, 40 lies beyond the boxes at 30, and 20 falls short of them.
        foreach (var (limit, seen) in new[] { (0f, true), (40f, true), (20f, false) })
        {
            var p = Render(limit);
            // Red is looked for in the left half and blue in the right, so a failure tells which
            // of the two ways of drawing ignored the limit.
            Assert.Equal(seen, p.Count(0, 0, 0.5f, 1, Red) > 100);
            Assert.Equal(seen, p.Count(0.5f, 0, 1, 1, Blue) > 100);
        }
    }

    [WindowFact]
    public void Emission_and_unlit_materials_glow_without_light()
    {
        var p = window.Render(s =>
        {
            // Without ambient light, and with the sun behind the faces, what still shows must come
            // from emission or from the unlit material.
            s.Render.AmbientColor = Color.Black;
            // The base colour is black and reflects nothing, so green on this box is its emission
            // alone.
            var glow = Box(s, new Vector3(0, 0, 5), new Vector3(2, 2, 2), Color.Black);
            glow.SharedMaterial.Emission = new Color(0, 0.9f, 0);
            var flat = Box(s, new Vector3(2.5f, 0, 5), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.2f, 1f));
            flat.SharedMaterial.Unlit = true;
            var sun = s.Create("sun");
            sun.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);   // shining towards the camera: front faces unlit
            sun.AddComponent<Light>();
            Eye(s, Vector3.Zero, new Vector3(0, 0, 5)).ClearColor = Color.Black;
        });
        Assert.True(Green(p.At(0.5f, 0.5f).R, p.At(0.5f, 0.5f).G, p.At(0.5f, 0.5f).B), $"glowing box is {p.At(0.5f, 0.5f)}");
        Assert.True(p.Count(0.6f, 0.3f, 1f, 0.7f, Blue) > 300, "unlit box keeps its colour");
    }

    [WindowFact]
    public void Pictures_and_render_textures_show_on_meshes()
    {
        var p = window.Render(s =>
        {
            var tex = new Texture2D(2, 1);
            tex.SetPixel(0, 0, Color.Green);
            tex.SetPixel(1, 0, Color.Blue);
            // Without smoothing the two texels do not blend, and each half of the quad keeps one
            // pure colour.
            tex.Smooth = false;
            tex.MarkChanged();
            var left = s.Create("picture");
            left.Transform.LocalPosition = new Vector3(-1.1f, 0, 4);
            left.Transform.LocalScale = new Vector3(2, 2, 1);
            var lr = left.AddComponent<MeshRenderer>();
            lr.Primitive = PrimitiveShape.Quad;
            lr.SharedMaterial = new Material(Color.White) { MainTexture = tex, Unlit = true };

            // a second camera looks at a red box far away and draws into a texture shown on the right quad
            var rt = new RenderTexture(64, 64);
            // A hundred units up, far outside the main camera's view, so red in the final picture
            // can only have come through the render texture.
            Box(s, new Vector3(0, 100, 10), new Vector3(3, 3, 3), new Color(0.95f, 0.05f, 0.05f)).SharedMaterial.Unlit = true;
            var rtCam = Eye(s, new Vector3(0, 100, 5), new Vector3(0, 100, 10));
            rtCam.TargetTexture = rt;
            rtCam.ClearColor = Color.Black;
            var right = s.Create("screen");
            right.Transform.LocalPosition = new Vector3(1.1f, 0, 4);
            right.Transform.LocalScale = new Vector3(2, 2, 1);
            var rr = right.AddComponent<MeshRenderer>();
            rr.Primitive = PrimitiveShape.Quad;
            rr.SharedMaterial = new Material(Color.White) { MainRenderTexture = rt, Unlit = true };

            var main = Eye(s, Vector3.Zero, new Vector3(0, 0, 4));
            main.ClearColor = Color.Black;
            main.Depth = 1;
        });
        // the picture's left texel is green and its right one blue (not mirrored)
        Assert.True(p.Count(0.25f, 0.4f, 0.33f, 0.6f, Green) > 100, "left half of the picture is green");
        // The gap between 0.33 and 0.38 leaves out the seam between the texels.
        Assert.True(p.Count(0.38f, 0.4f, 0.46f, 0.6f, Blue) > 100, "right half of the picture is blue");
        Assert.True(p.Count(0.6f, 0.4f, 0.75f, 0.6f, Red) > 300, "the render texture shows the red box");
    }

    [WindowFact]
    public void Thousands_of_static_boxes_are_merged_into_a_few_draw_calls()
    {
        window.Render(s =>
        {
            // Three material objects shared by all the boxes, where Box would make one for each.
            // The limit of 12 draw calls below thus allows four per material.
            var mats = new[] { new Material(Color.Gray), new Material(Color.White), new Material(Color.Red) };
            for (int i = 0; i < 3000; i++)
            {
                var go = s.Create("b");
                // A grid of 60 columns and 50 rows, three units apart: box 61 stands at x = -87, z
                // = 3. Dividing the integers first gives the row.
                go.Transform.LocalPosition = new Vector3(i % 60 * 3f - 90, 0, i / 60 * 3f);
                var r = go.AddComponent<MeshRenderer>();
                r.Primitive = PrimitiveShape.Box;
                r.SharedMaterial = mats[i % 3];
                r.IsStatic = true;
            }
            Eye(s, new Vector3(0, 60, -60), new Vector3(0, 0, 60));
        });
        var renderer = window.Host.Renderer!;
        Assert.InRange(renderer.StaticChunks, 1, 12);
        Assert.InRange(renderer.DrawCalls, 1, 12);
        // A box has 12 triangles, so this asks for 18,000 of the 36,000. It keeps the low draw
        // count from being met by leaving the boxes out.
        Assert.True(renderer.Triangles >= 3000 * 12 / 2, $"{renderer.Triangles} triangles drawn");
    }

    [WindowFact]
    public void Copies_of_a_mesh_with_one_material_are_drawn_together_where_they_stand()
    {
        var p = window.Render(s =>
        {
            // One material object per colour is what the copies have in common. None of them is
            // marked static, so static merging plays no part here.
            var red = new Material(new Color(0.95f, 0.05f, 0.05f)) { Unlit = true };
            var green = new Material(new Color(0.05f, 0.9f, 0.05f)) { Unlit = true };
            // a row of red boxes on the left, a tall thin green one (scaled and turned) on the right
            for (int i = 0; i < 6; i++)
            {
                var go = s.Create("red");
                go.Transform.LocalPosition = new Vector3(-3.5f, -2.5f + i, 10);
                go.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
                var r = go.AddComponent<MeshRenderer>();
                r.Primitive = PrimitiveShape.Box;
                r.SharedMaterial = red;
            }
            for (int i = 0; i < 4; i++)
            {
                var go = s.Create("green");
                go.Transform.LocalPosition = new Vector3(3.5f, -1.5f + i, 10);
                // Turned and unevenly scaled, so each copy needs its full transform and not just a
                // position.
                go.Transform.LocalRotation = MathUtil.Euler(0, 45, 0);
                go.Transform.LocalScale = new Vector3(0.5f, 0.9f, 0.5f);
                var r = go.AddComponent<MeshRenderer>();
                r.Primitive = PrimitiveShape.Box;
                r.SharedMaterial = green;
            }
            Eye(s, Vector3.Zero, new Vector3(0, 0, 10)).ClearColor = Color.Black;
        });
        var renderer = window.Host.Renderer!;
        // Ten boxes in two calls, one for each material.
        Assert.Equal(2, renderer.DrawCalls);
        Assert.True(p.Count(0f, 0.1f, 0.45f, 0.9f, Red) > 1000, "red boxes on the left");
        // The zero counts show that neither group was drawn at the other's place.
        Assert.Equal(0, p.Count(0.55f, 0f, 1f, 1f, Red));
        Assert.True(p.Count(0.55f, 0.1f, 1f, 0.9f, Green) > 500, "green boxes on the right");
        Assert.Equal(0, p.Count(0f, 0f, 0.45f, 1f, Green));
        // the top and bottom boxes of the red row are there too (each copy has its own place)
        Assert.True(p.Count(0f, 0f, 0.45f, 0.33f, Red) > 100);
        // The row runs from -2.5 to 2.5 in height. Copies that all landed on one spot could not
        // fill both the top and the bottom third.
        Assert.True(p.Count(0f, 0.67f, 0.45f, 1f, Red) > 100);
    }

    [WindowFact]
    public void The_sun_casts_shadows_at_high_quality_only()
    {
        static void Scene(Scene s)
        {
            var sun = s.Create("sun");
            sun.Transform.LocalRotation = MathUtil.Euler(50, 90, 0);   // from the west, shadows fall towards +X
            sun.AddComponent<Light>();
            // Fog would tint the white ground and blur the line between lit and shaded that
            // ShadedGround relies on.
            s.Render.Fog = false;
            Box(s, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Color.White, isStatic: true);
            // Six units high and centred at 3, the wall stands on the ground with no gap for light
            // beneath it.
            Box(s, new Vector3(-2, 3f, 0), new Vector3(1, 6, 6), new Color(0.2f, 0.2f, 0.9f));
            // The half unit back keeps the view off the exact vertical, where a look-at direction
            // leaves the roll undefined.
            Eye(s, new Vector3(0, 14, -0.5f), new Vector3(0, 0, 0));
        }
        // white ground in the sun is saturated; in the shadow it is a light bluish grey
        static bool ShadedGround(int r, int g, int b) => r < 235 && r > 60 && Math.Abs(r - g) < 12 && b >= g - 2;
        // The order matters: ShadowsDrawn is read after both renders and so tells of the last one,
        // at quality 2.
        var low = window.Render(Scene, quality: 1);
        var high = window.Render(Scene, quality: 2);

        Assert.True(window.Host.Renderer!.ShadowsDrawn);
        int before = low.Count(0.46f, 0.25f, 0.8f, 0.75f, ShadedGround);
        int after = high.Count(0.46f, 0.25f, 0.8f, 0.75f, ShadedGround);
        // The difference is judged, not the plain count, because pixels other than shadow may fall
        // in the same colour range in both pictures.
        Assert.True(after > before + 2000, $"shaded ground pixels right of the wall: {before} without shadows, {after} with");
        // the ground left of the wall, towards the sun, stays lit
        Assert.InRange(Math.Abs(low.Count(0f, 0.2f, 0.3f, 0.8f, ShadedGround) - high.Count(0f, 0.2f, 0.3f, 0.8f, ShadedGround)), 0, 300);
    }

    [WindowFact]
    public void A_screenshot_without_extension_is_a_png_of_the_window()
    {
        var p = window.Render(KnownScene, fileName: "capture-without-extension");
        // These eight bytes are the PNG signature, so the format is proved by the content and not
        // by the file's name.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, p.File[..8]);
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (p.Width, p.Height));
    }

    [WindowFact]
    public void Switching_a_static_object_off_takes_it_out_of_the_merged_geometry()
    {
        // Taken out of the scene builder so the object's state can be checked after the render.
        MeshRenderer? front = null;
        var p = window.Render(s =>
        {
            // Three boxes of one size in a line from the camera: blue nearest at 4, green at 5,
            // red at 6. Each hides those behind it while it is on.
            Box(s, new Vector3(0, 0, 6), new Vector3(2, 2, 2), new Color(0.95f, 0.05f, 0.05f), isStatic: true);
            front = Box(s, new Vector3(0, 0, 5), new Vector3(2, 2, 2), new Color(0.05f, 0.9f, 0.05f), isStatic: true);
            s.Create("switch").AddComponent<SwitchOffAfterFrames>().Target = front.GameObject;
            // Off before the first frame, unlike the green box, so an object that starts inactive
            // is covered as well.
            Box(s, new Vector3(0, 0, 4), new Vector3(2, 2, 2), new Color(0.1f, 0.2f, 1f), isStatic: true).GameObject.SetActive(false);
            Eye(s, Vector3.Zero, new Vector3(0, 0, 5)).ClearColor = Color.Black;
        }, frames: 6);
        // the green box in front was merged, then switched off: the red one behind shows; the blue one never did
        Assert.False(front!.GameObject.ActiveSelf);
        Assert.True(Red(p.At(0.5f, 0.5f).R, p.At(0.5f, 0.5f).G, p.At(0.5f, 0.5f).B), $"centre is {p.At(0.5f, 0.5f)}");
        // Any green left over would mean the merged geometry still holds the box that was switched
        // off.
        Assert.Equal(0, p.Count(0, 0, 1, 1, Green));
        Assert.Equal(0, p.Count(0, 0, 1, 1, Blue));
    }

    /// <summary>
    /// Switches its target off in the second Update, after the target has been through a frame, and
    /// the equality test makes it act just once. With six frames asked for, several remain for the
    /// change to reach the picture.
    /// </summary>
    private sealed class SwitchOffAfterFrames : Component
    {
        public GameObject? Target;
        private int _frames;
        protected override void Update() { if (++_frames == 2) Target?.SetActive(false); }
    }
}
