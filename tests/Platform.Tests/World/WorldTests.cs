/*
 * Checks the pieces of the 3D side: curves and gradients, transform rotation, per-renderer
 * materials, particles, and line drawing with camera projection. The curve tests are pure
 * calculations, while the others open a HeadlessHost before creating scene objects. The particle
 * and line tests also step the host and read the resulting draw commands from the renderer's list.
 * The expected vectors rely on +Z being forward, +Y up and +X right.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.World;

namespace Thumpmeter.Platform.Tests.World;

public class WorldTests
{
    /// <summary>
    /// Times outside 0..1 return the nearest end key's value. Inside, 0.25 lies halfway between the
    /// keys at 0 and 0.5, so the result is halfway between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(2f, 0f)]
    public void Linear_curve_interpolates_between_keys_and_holds_its_ends(float time, float value)
    {
        var curve = AnimationCurve.Polyline((0, 0), (0.5f, 1), (1, 0));
        Assert.Equal(value, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Smooth_curve_eases_in_and_out_through_its_keys()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);

        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // Below the straight line near the start and above it near the end: this separates easing
        // from linear interpolation, which also gives 0.5 in the middle.
        Assert.True(ease.Evaluate(0.1f) < 0.1f && ease.Evaluate(0.9f) > 0.9f);
        var smooth = AnimationCurve.Smooth((0, 0), (1, 2), (2, 0));
        Assert.Equal(2f, smooth.Evaluate(1), 4);
        // Each channel is halfway between (1,0,0) and (0,0.5,0), and alpha stays 1.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), new Gradient(Color.Red, new Color(0, 0.5f, 0)).Evaluate(0.5f));
    }

    [Fact]
    public void Rotating_about_a_point_moves_and_turns_the_object()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("orbiter").Transform;
        t.Position = new Vector3(2, 0, 0);

        // The angle is in degrees. The offset from the pivot point, (1,0,0), turns to (0,0,-1), so
        // the object ends at (1,0,-1). The same turn takes forward from +Z to +X, which is why
        // world +X reads as local +Z.
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);

        AssertNear(new Vector3(1, 0, -1), t.Position);
        AssertNear(new Vector3(1, 0, 0), t.Forward);
        AssertNear(Vector3.UnitZ, t.WorldToLocalDirection(Vector3.UnitX));
    }

    [Fact]
    public void Look_at_points_the_forward_axis_at_the_target()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("looker").Transform;
        t.Position = new Vector3(0, 1, 0);

        // The target is (3,0,4) away, a distance of 5, so the unit direction is (0.6,0,0.8). With
        // no height difference, up stays vertical.
        t.LookAt(new Vector3(3, 1, 4));

        AssertNear(new Vector3(0.6f, 0, 0.8f), t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Each_renderer_owns_its_material_instance()
    {
        using var host = new HeadlessHost();
        var shared = new Material("Glow") { Color = Color.White };
        var a = Primitives.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Writes through Material must touch a's instance only, and later reads must return that
        // same instance or the 0.7 would be lost. The shader name carries over from the shared
        // material, while meshes of one primitive type remain a single shared object.
        a.Material.SetFloat("_Blend", 0.7f);
        a.Material.Color = Color.Red;

        Assert.Equal(0.7f, a.Material.GetFloat("_Blend"));
        Assert.False(b.Material.HasProperty("_Blend"));
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal("Glow", a.Material.Shader);
        Assert.Same(Primitives.Mesh(PrimitiveType.Sphere), a.Mesh);
    }

    [Fact]
    public void Particles_burst_fade_and_die_deterministically_and_draw_in_the_world_pass()
    {
        using var host = new HeadlessHost();
        new SceneObject("camera").AddComponent<Camera>();
        ParticleSystem Make(int seed) => new SceneObject("sparks").AddComponent<ParticleSystem>(p =>
        {
            p.Seed = seed;
            p.Burst = 20;
            p.EmissionRate = 0;
            p.Lifetime = 0.5f;
            p.Duration = 0.2f;
            p.StartSpeed = 2;
        });
        var first = Make(7);
        var second = Make(7);

        first.Play();
        second.Play();
        // Six steps of 0.05 s make 0.3 s: past the 0.2 s duration but within the 0.5 s lifetime,
        // so all 20 burst particles are still alive and partly faded. Equal seeds must give equal
        // snapshots, and each system contributes one draw command.
        host.Step(6, 0.05f);
        Assert.Equal(20, first.ParticleCount);
        Assert.Equal(first.Snapshot(), second.Snapshot());
        Assert.All(first.Snapshot(), p => Assert.InRange(p.Color.A, 0.3f, 0.8f));
        Assert.Equal(2, host.Renderer.List.OfType<ParticlesCommand>().Count());

        // Now 0.6 s have passed, longer than the lifetime, so the system has stopped and nothing
        // is left to draw.
        host.Step(6, 0.05f);
        Assert.False(first.IsPlaying);
        Assert.Empty(host.Renderer.List.OfType<ParticlesCommand>());
    }

    [Fact]
    public void Lines_in_local_space_are_drawn_in_world_positions_and_the_camera_projects_points()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("camera").AddComponent<Camera>(c => c.FieldOfView = 90);
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 0, 10);
        var line = holder.AddComponent<LineRenderer>(l =>
        {
            // The points are relative to the holder at z 10, so the drawn ones must have its
            // position added.
            l.UseWorldSpace = false;
            l.SetPositions([Vector3.Zero, new Vector3(1, 0, 0)]);
            l.StartColor = Color.Red;
        });
        host.Step();

        var drawn = host.Renderer.List.OfType<LineCommand>().Single();
        Assert.Equal([new Vector3(0, 0, 10), new Vector3(1, 0, 10)], drawn.Points);
        Assert.Equal(Color.Red, drawn.StartColor);

        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The third component is the depth in front of the camera, here 10; x and y are window
        // pixels with y growing downwards, so the top edge is 0.
        AssertNear(new Vector3(270, 480, 10), centre);
        var above = camera.WorldToScreenPoint(new Vector3(0, 10, 10)); // 45° up at a 90° field of view: the top edge
        Assert.Equal(0f, above.Y, 2);
        // The camera's right (+X when looking along +Z) is the screen's right, as its transform says.
        var right = camera.WorldToScreenPoint(camera.Transform.Position + camera.Transform.Forward * 10 + camera.Transform.Right);
        // Guards against a mirrored projection, which the two points on the vertical centre line
        // could not reveal.
        Assert.True(right.X > 270, $"a point to the camera's right drew at x = {right.X}");
    }

    /// <summary>
    /// Allows a distance of 0.001, since rotations by sine and cosine rarely land exactly on whole
    /// numbers.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
