/*
 * Follows Camera.FindMain through one scene as cameras are switched off, back on and destroyed.
 * Each lookup must reflect the current state, and the checks build on one another, so their order
 * matters.
 */
using Bounceline.Engine.Core;
using Bounceline.Engine.Hosting;
using Bounceline.Engine.Rendering;

namespace Bounceline.Engine.Tests.Rendering;

public class MainCameraTests
{
    private static Camera Add(Runtime rt, string name, int depth)
    {
        var camera = rt.CreateObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        return camera;
    }

    [Fact]
    public void The_main_camera_is_the_enabled_one_with_the_lowest_depth_and_the_first_made_on_a_tie()
    {
        using var host = new HeadlessHost();
        Camera? fromBuild = null;
        host.RegisterScene(0, "s", rt =>
        {
            Add(rt, "far", 5);
            Add(rt, "first", 1);
            Add(rt, "second", 1);
            // still building: nothing is enabled yet, the lookup still finds it
            fromBuild = Camera.FindMain(rt);
        });
        host.Start(0);
        var rt = host.Runtime;
        // Both "first" and "second" have depth 1; the one made earlier wins.
        Assert.Equal("first", fromBuild!.Name);
        Assert.Equal("first", Camera.FindMain(rt)!.Name);

        var first = rt.FindObject("first")!;
        first.SetActive(false);
        Assert.Equal("second", Camera.FindMain(rt)!.Name);
        // Disabling the component alone rules a camera out, just as deactivating its object does.
        rt.FindObject("second")!.GetComponent<Camera>()!.Enabled = false;
        Assert.Equal("far", Camera.FindMain(rt)!.Name);
        first.SetActive(true);
        Assert.Equal("first", Camera.FindMain(rt)!.Name);

        rt.Destroy(first);
        // The step lets the destruction take effect. "second" is still disabled, leaving only
        // "far".
        host.Step();
        Assert.Equal("far", Camera.FindMain(rt)!.Name);
    }
}
