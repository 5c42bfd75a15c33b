/*
 * Checks how a camera maps points between world, screen and viewport, and that its matrices, rays
 * and frustum agree with that mapping. MakeCamera builds a camera in a fresh engine with a known
 * screen size, and Near compares vectors within a tolerance. The tests share one convention:
 * left-handed axes, screen origin at the bottom left, and Z of a projected point holding the depth
 * along the view axis in world units. Many expected values are worked out by hand from simple
 * angles, while others come from going there and back or from comparing two routes to the same
 * result.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Tests.Rendering;

public class ProjectionTests
{
    const float Eps = 1e-3f;

    /// <summary>
    /// The world is installed and sized before the camera exists, so the camera starts with a known
    /// aspect. At the default 1280 × 720 the screen centre is (640, 360), which several tests rely
    /// on. The world is handed out for tests that resize the screen later.
    /// </summary>
    static Camera MakeCamera(out RenderWorld world, Vector3 position = default, Vector3 euler = default, int width = 1280, int height = 720)
    {
        var host = new HeadlessHost();
        world = RenderWorld.Install(host.Engine);
        world.SetScreenSize(width, height);
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Passes only when the distance is strictly below eps. A NaN in either vector makes the
    /// comparison false, so it fails the test instead of slipping through.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Point_straight_ahead_lands_at_the_screen_centre_with_its_distance_as_z()
    {
        var cam = MakeCamera(out _, new Vector3(1, 2, 3), new Vector3(0, 0, 0));
        Near(new Vector3(640, 360, 10), cam.WorldToScreenPoint(new Vector3(1, 2, 13)));
        Near(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(1, 2, 13)));
    }

    // Left-handed: looking along +Z, +X is on the right and +Y at the top (screen origin bottom-left).
    [Theory]
    [InlineData(0f, 2f, 0f, 10f, "right")]
    [InlineData(0f, -2f, 0f, 10f, "left")]
    [InlineData(0f, 0f, 2f, 10f, "up")]
    [InlineData(0f, 0f, -2f, 10f, "down")]
    // Turned to look along +X: world -Z is on its right, +Z on its left.
    [InlineData(90f, 10f, 0f, -2f, "right")]
    [InlineData(90f, 10f, 0f, 2f, "left")]
    // Turned to look along -Z (yaw 180): world -X is on its right.
    [InlineData(180f, -2f, 0f, -10f, "right")]
    public void Points_land_on_the_side_of_the_screen_they_are_on(float yaw, float x, float y, float z, string side)
    {
        var cam = MakeCamera(out _, Vector3.Zero, new Vector3(0, yaw, 0));
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Checked first because a point behind the camera could still divide out to a plausible
        // screen position.
        Assert.True(s.Z > 0f);
        switch (side)
        {
            // The point must be more than a pixel off centre on its own axis and within half a
            // pixel of the centre on the other, so swapped or mixed axes fail too.
            case "right": Assert.True(s.X > 640f + 1f && MathF.Abs(s.Y - 360f) < 0.5f, s.ToString()); break;
            case "left": Assert.True(s.X < 640f - 1f && MathF.Abs(s.Y - 360f) < 0.5f, s.ToString()); break;
            case "up": Assert.True(s.Y > 360f + 1f && MathF.Abs(s.X - 640f) < 0.5f, s.ToString()); break;
            case "down": Assert.True(s.Y < 360f - 1f && MathF.Abs(s.X - 640f) < 0.5f, s.ToString()); break;
        }
    }

    [Fact]
    public void Positive_pitch_looks_down_so_a_point_below_comes_to_the_centre()
    {
        var cam = MakeCamera(out _, Vector3.Zero, new Vector3(45, 0, 0));
        // The point lies exactly on the view axis, 45° down, so its depth is its full distance:
        // √(10² + 10²) = √200, about 14.14.
        Near(new Vector3(640, 360, MathF.Sqrt(200f)), cam.WorldToScreenPoint(new Vector3(0, -10, 10)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(3f, 1.6f, -7f, 10f, 35f, 0f)]
    [InlineData(-2f, 0.5f, 4f, -30f, 200f, 15f)]
    [InlineData(100f, -5f, 50f, 80f, 315f, 0f)]
    public void World_to_screen_to_world_round_trips(float px, float py, float pz, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(out _, new Vector3(px, py, pz), new Vector3(pitch, yaw, roll), 1024, 600);
        cam.fieldOfView = 70f;
        // The fixed seed gives the same 50 points in every run, so a failure can be repeated.
        var rng = new Random(7);
        for (int i = 0; i < 50; i++)
        {
            // Points in front of the camera, within and beyond the view.
            var local = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 20 - 10, 0.5f + (float)rng.NextDouble() * 60);
            // The point is chosen in camera space and moved out to the world, which makes local.Z
            // the depth the projection has to report.
            var world = cam.Transform.TransformPoint(local);
            var screen = cam.WorldToScreenPoint(world);
            // Both depths are spread over three equal components to reuse Near. The distance is
            // then √3 times the depth error, so depth must agree to about 0.0006.
            Near(local.Z * Vector3.One, screen.Z * Vector3.One);
            Near(world, cam.ScreenToWorldPoint(screen), 2e-3f);
            Near(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)), 2e-3f);
        }
    }

    [Fact]
    public void Screen_ray_starts_on_the_near_plane_and_passes_through_the_projected_point()
    {
        var cam = MakeCamera(out _, new Vector3(2, 1, -3), new Vector3(20, 60, 0));
        var target = new Vector3(5, -1, 6);
        var screen = cam.WorldToScreenPoint(target);
        // Only the pixel is passed on. The depth is dropped, so the ray has to find the target
        // from its direction alone.
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.Equal(1f, ray.direction.Length(), 4);
        var toTarget = target - ray.origin;
        // The dot product gives the distance along the ray to the point nearest the target, which
        // holds only because the direction has unit length. What remains between closest and
        // target is how far the ray misses.
        var closest = ray.GetPoint(Vector3.Dot(toTarget, ray.direction));
        Near(target, closest, 2e-3f);
        // The origin lies on the near plane: its depth along the view axis is the near distance.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.Transform.Position, cam.Transform.Forward), 4);

        var centre = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        Near(cam.Transform.Forward, centre.direction);
    }

    [Fact]
    public void Viewport_edges_follow_the_vertical_field_of_view_and_the_screen_aspect()
    {
        var cam = MakeCamera(out var world, width: 800, height: 400);
        cam.fieldOfView = 90f;
        // Vertical half-angle 45°: at 10 m the top edge is 10 m up; the aspect 2 puts the right edge 20 m out.
        Near(new Vector3(0.5f, 1f, 10f), cam.WorldToViewportPoint(new Vector3(0, 10, 10)));
        // Half the view height at depth 10 is 10 × tan 45° = 10, and the aspect 800 / 400 = 2
        // widens that to 20.
        Near(new Vector3(1f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(20, 0, 10)));
        Assert.Equal(2f, cam.Aspect, 5);

        // Only the screen changes here, not the camera. With the aspect down to 1 the right edge
        // moves in from 20 to 10, so a camera that kept its old aspect would fail.
        world.SetScreenSize(400, 400);
        Near(new Vector3(1f, 0.5f, 10f), cam.WorldToViewportPoint(new Vector3(10, 0, 10)));
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var cam = MakeCamera(out _);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0.2f, 0.1f, -5f)).Z < 0f);
        // The camera's own position has depth 0, where a plain perspective divide would give
        // infinity or NaN.
        Assert.True(float.IsFinite(cam.WorldToViewportPoint(Vector3.Zero).X));
    }

    [Fact]
    public void Projection_matrix_agrees_with_the_viewport_mapping_and_spans_near_to_far()
    {
        var cam = MakeCamera(out _, new Vector3(1, 2, 3), new Vector3(10, 30, 0));
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 50f;
        // System.Numerics multiplies row vectors from the left, so the world-to-camera matrix must
        // come first in the product.
        var vp = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // One point on the near plane, one in between and one on the far plane, given in camera
        // space.
        foreach (var local in new[] { new Vector3(0.3f, -0.2f, 0.3f), new Vector3(5, 3, 20), new Vector3(-10, 4, 50) })
        {
            var world = cam.Transform.TransformPoint(local);
            var clip = Vector4.Transform(new Vector4(world, 1f), vp);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var viewport = cam.WorldToViewportPoint(world);
            // The viewport runs from 0 to 1 and clip space from -1 to 1, so 0.5 maps to 0 and 1 to
            // 1.
            Assert.Equal(viewport.X * 2 - 1, ndc.X, 3);
            Assert.Equal(viewport.Y * 2 - 1, ndc.Y, 3);
        }
        var nearClip = Vector4.Transform(new Vector4(cam.Transform.TransformPoint(new Vector3(0, 0, 0.3f)), 1f), vp);
        var farClip = Vector4.Transform(new Vector4(cam.Transform.TransformPoint(new Vector3(0, 0, 50f)), 1f), vp);
        // Depth after the divide runs from 0 at the near plane to 1 at the far plane, not from -1.
        Assert.Equal(0f, nearClip.Z / nearClip.W, 3);
        Assert.Equal(1f, farClip.Z / farClip.W, 3);
    }

    [Fact]
    public void World_to_camera_matrix_puts_the_view_axis_on_plus_z()
    {
        var cam = MakeCamera(out _, new Vector3(4, 0, 4), new Vector3(0, 90, 0));
        // Yaw 90° looks along +X, so a point 6 further along X sits 6 ahead. The next point is one
        // unit towards -Z, which is the camera's right and thus +X in its space.
        Near(new Vector3(0, 0, 6), Vector3.Transform(new Vector3(10, 0, 4), cam.WorldToCameraMatrix));
        Near(new Vector3(1, 0, 0), Vector3.Transform(new Vector3(4, 0, 3), cam.WorldToCameraMatrix));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]     // behind
    [InlineData(0f, 0f, 150f, false)]     // beyond the far plane
    [InlineData(0f, 0f, 0.01f, false)]    // before the near plane
    [InlineData(100f, 0f, 10f, false)]    // far to the right
    [InlineData(0f, -30f, 10f, false)]    // far below
    public void Frustum_contains_only_points_inside_the_view(float x, float y, float z, bool inside)
    {
        // Clip planes and field of view stay at the camera's defaults. The rows need a near plane
        // between 0.01 and 10 and a far plane between 10 and 150, so changing those defaults can
        // break them.
        var cam = MakeCamera(out _);
        Assert.Equal(inside, cam.Frustum.Contains(new Vector3(x, y, z)));
    }

    [Fact]
    public void Frustum_keeps_a_box_that_reaches_into_the_view_and_drops_one_wholly_outside()
    {
        var cam = MakeCamera(out _);
        var f = cam.Frustum;
        // Centre off to the right of the view, but wide enough to reach in.
        Assert.True(f.Intersects(new Bounds(new Vector3(30, 0, 10), new Vector3(50, 1, 1))));
        Assert.False(f.Intersects(new Bounds(new Vector3(30, 0, 10), new Vector3(4, 1, 1))));
        // Both centres are behind the camera. A radius of 1.5 carries the first sphere to Z = 0.5,
        // inside the view, while the second ends at -1.5.
        Assert.True(f.Intersects(new Vector3(0, 0, -1f), 1.5f));
        Assert.False(f.Intersects(new Vector3(0, 0, -3f), 1.5f));
    }

    [Fact]
    public void Degenerate_camera_settings_still_project_to_finite_values()
    {
        var cam = MakeCamera(out _);
        // Each of these would break the plain formulas: no near distance, a far plane behind the
        // near one, and an angle that is not a number. The camera must replace or limit them when
        // projecting.
        cam.nearClipPlane = 0f;
        cam.farClipPlane = -1f;
        cam.fieldOfView = float.NaN;
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(p.IsFinite());
        var m = cam.ProjectionMatrix;
        // In a perspective matrix M11 depends on the field of view and aspect, M33 and M43 on the
        // clip planes, so these three cover the bad settings above.
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M43));
    }
}
