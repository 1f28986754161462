/*
 * Runs a small scene headless and checks how RenderList sorts live components into static
 * renderers, dynamic renderers, cameras and lights. The one test walks a single list through
 * deactivation, a switch to static and a scene reload, so each step depends on the state the
 * previous one left.
 */
using Taxi.Engine;

namespace Taxi.Engine.Tests.Rendering;

public class RenderListTests
{
    [Fact]
    public void Renderers_cameras_and_lights_are_listed_while_enabled_and_static_changes_bump_the_version()
    {
        MeshRenderer? a = null, b = null;
        var runner = HeadlessRunner.Start(1, app => app.Scenes.Register(0, "s", s =>
        {
            // IsStatic is set after the component is added, and the renderer must still end up in
            // the static list.
            a = s.Create("a").AddComponent<MeshRenderer>();
            a.IsStatic = true;
            b = s.Create("b").AddComponent<MeshRenderer>();
            s.Create("cam").AddComponent<Camera>();
            s.Create("sun").AddComponent<Light>();
        }));
        var list = RenderList.Of(runner.App);
        Assert.Same(a, Assert.Single(list.Static));
        Assert.Same(b, Assert.Single(list.Dynamic));
        Assert.Single(list.Cameras);
        Assert.Single(list.Lights);

        int v = list.StaticVersion;
        a!.GameObject.SetActive(false);
        Assert.Empty(list.Static);
        // Just a difference is required, so the version may rise by more than one.
        Assert.NotEqual(v, list.StaticVersion);

        b!.IsStatic = true;                 // moving between the lists while live
        Assert.Same(b, Assert.Single(list.Static));
        Assert.Empty(list.Dynamic);

        runner.App.Scenes.LoadScene(0);     // a reload drops everything of the old scene and lists the new one
        // The list is read after a frame has run, giving the requested load time to take effect.
        runner.Step();
        Assert.Single(list.Static);
        Assert.NotSame(b, list.Static[0]);
        Assert.Single(list.Cameras);
    }
}
