/*
 * Runs the components that place, turn, move or light scene objects, and compares the resulting
 * transforms and colours with geometry worked out by hand. Each test opens a HeadlessHost,
 * configures a component inside the AddComponent callback, and then advances time with host.Step
 * where the behaviour depends on it. The step length matters, since some components move by
 * elapsed time and others by frame count. Angles about Z are read back through AngleAboutZ.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.Platform.World;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Views.Visuals;

namespace Thumpmeter.Tests.Visuals;

public class MotionComponentTests
{
    private static float AngleAboutZ(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        // Reads the direction of the turned X axis in the XY plane, rounded to whole degrees
        // between -180 and 180, so a turn of 270 comes back as -90.
        return MathF.Round(MathF.Atan2(right.Y, right.X) * 180f / MathF.PI);
    }

    [Fact]
    public void Circle_sets_four_objects_a_quarter_turn_apart_each_turned_by_its_angle_less_ninety()
    {
        using var host = new HeadlessHost();
        var items = Enumerable.Range(0, 4).Select(i => new SceneObject("item " + i).Transform).ToList();
        var circle = new SceneObject("circle");
        circle.Transform.Position = new Vector3(1, 1, 0);
        circle.AddComponent<ObjectCircle>(c =>
        {
            c.objects = items;
            c.radius = 2f;
        });

        // Item i sits i × 90 degrees round the centre (1, 1, 0): item 1 is at (1, 1 + 2, 0) and
        // turned by 90 - 90 = 0. No step is run, so the layout has to be finished when
        // AddComponent returns.
        Vector3[] expected = [new(3, 1, 0), new(1, 3, 0), new(-1, 1, 0), new(1, -1, 0)];
        float[] turns = [-90, 0, 90, 180];
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i], items[i].Position) < 1e-4f, $"{i}: {items[i].Position}");
            // Wraps the difference into -180 to 180, because a half turn may read as either sign:
            // for -180 against 180, (-360 + 540) % 360 - 180 = 0.
            var off = (AngleAboutZ(items[i].Rotation) - turns[i] + 540f) % 360f - 180f;
            Assert.True(MathF.Abs(off) < 0.5f, $"{i}: turned {AngleAboutZ(items[i].Rotation)}");
        }

        Assert.Equal(360f, circle.GetComponent<ObjectCircle>()!.angle);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(4, new[] { 5, 10 })]
    public void Particles_play_every_update_rate_plus_one_physics_steps(int rate, int[] playedOn)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("particles");
        var system = obj.AddComponent<ParticleSystem>();
        obj.AddComponent<ParticleController>(p =>
        {
            p.particleSystems = [system];
            p.updateRate = rate;
        });

        var played = new List<int>();
        for (var step = 1; step <= 10; step++)
        {
            host.Step(0.02f);
            if (system.IsEmitting)
            {
                played.Add(step);
                // Stopping the system after each sighting means that the next true IsEmitting
                // proves a new Play. With a rate of 4 that happens on steps 5 and 10.
                system.Stop();
            }
        }

        Assert.Equal(playedOn, played);
    }

    [Fact]
    public void Rotate_turns_per_physics_second_and_rotator_per_frame()
    {
        using var host = new HeadlessHost();
        var spinner = new SceneObject("spinner");
        spinner.AddComponent<Rotate>(r => r.speed = 90f);
        var fast = new SceneObject("fast");
        fast.AddComponent<Rotator>(r => r.rotate = new Vector3(0, 0, 1));
        host.Step(50, 0.02f);

        // Fifty steps of 0.02 s make one second, so 90 degrees per second is a quarter turn about
        // Y, carrying forward from +Z to +X. The rotator has turned one degree in each of the 50
        // frames.
        var forward = spinner.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, $"{forward}");
        Assert.Equal(50f, AngleAboutZ(fast.Transform.Rotation));
        // Twice the frames in the same time: twice the turn.
        host.Step(100, 0.01f);
        Assert.Equal(150f, AngleAboutZ(fast.Transform.Rotation));
    }

    [Fact]
    public void Orbiting_camera_keeps_looking_at_its_target_and_a_drifting_one_moves_right()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("target").Transform;
        var orbit = new SceneObject("orbit");
        orbit.Transform.Position = new Vector3(0, 0, -10);
        orbit.AddComponent<CameraCircle>(c =>
        {
            c.target = target;
            c.rotationSpeed = 90f;
            c.rotationAxis = Vector3.UnitY;
        });
        var drift = new SceneObject("drift");
        drift.AddComponent<CameraMovement>(m =>
        {
            m.speed = 1f;
            m.lerpSpeed = 1f;
        });
        host.Step(50, 0.02f);

        Assert.Equal(10f, orbit.Transform.Position.Length(), 3);
        // One second at 90 degrees per second takes the camera from (0, 0, -10) a quarter of the
        // way round, onto the X axis. The absolute value accepts either direction of travel, while
        // the length check above holds the radius at 10.
        Assert.True(MathF.Abs(orbit.Transform.Position.X) > 9.9f, $"{orbit.Transform.Position}");
        Assert.True(Vector3.Distance(Vector3.Normalize(-orbit.Transform.Position), orbit.Transform.Forward) < 1e-3f);
        Assert.InRange(drift.Transform.Position.X, 0.9f, 1.1f);
        Assert.Equal(0f, drift.Transform.Position.Y);
    }

    [Fact]
    public void Drone_glides_to_random_spots_in_its_box_and_stops_picking_once_deactivated()
    {
        using var host = new HeadlessHost();
        SharedRandom.Seed(7);
        var drone = new SceneObject("drone");
        var point = new SceneObject("point", drone.Transform).Transform;
        point.LocalPosition = new Vector3(10, 0, 0);
        var move = drone.AddComponent<RandomDroneMove>(d =>
        {
            d.dronePoint = point;
            d.randomTime = new Vector2(0.2f, 0.4f);
            d.speed = 2f;
        });
        Assert.Equal(new Vector3(10, 0, 0), move.startPosition);

        var picks = new HashSet<Vector3>();
        for (var i = 0; i < 60; i++)
        {
            host.Step(0.05f);
            picks.Add(move.newPosition);
            Assert.InRange(move.newRandomTime, 0.2f, 0.4f);
            var offset = move.newPosition - move.startPosition;
            Assert.True(offset.X is >= 0 and <= 1 && offset.Y is >= 0 and <= 1 && offset.Z is >= 0 and <= 1, $"{offset}");
        }

        // Sixty steps of 0.05 s make 3 s. With waits of 0.2 to 0.4 s that is 7.5 to 15 intervals,
        // hence 8 to 16 different spots. The seed set at the start keeps the sequence repeatable.
        Assert.InRange(picks.Count, 8, 16);
        drone.SetActive(false);
        drone.SetActive(true);
        // Taken after the object is switched off and on again. The 5 s that follow would hold at
        // least a dozen picks if picking resumed, yet the point must still glide to this last
        // spot.
        var last = move.newPosition;
        host.Step(100, 0.05f);
        Assert.Equal(last, move.newPosition);
        Assert.True(Vector3.Distance(last, point.LocalPosition) < 0.01f);
    }

    [Fact]
    public void Dynamic_anchor_moves_under_its_target_after_a_frame_keeping_its_place()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var group = new SceneObject("Group", canvas.Transform, ui: true);
        // The group and the target sit at different places, so an element that kept its local
        // offset while changing parent would jump. Holding its world position therefore needs a
        // new anchored position.
        group.RectTransform!.AnchoredPosition = new Vector2(-200, 100);
        var target = new SceneObject("Target", canvas.Transform, ui: true).RectTransform!;
        target.AnchoredPosition = new Vector2(300, -50);
        target.SizeDelta = new Vector2(400, 400);
        var element = new SceneObject("Element", group.Transform, ui: true);
        element.RectTransform!.AnchoredPosition = new Vector2(20, 30);
        var layout = element.AddComponent<LayoutElement>();
        element.AddComponent<DynamicAnchor>(a =>
        {
            a.targetAnchor = target;
            a.anchorMin = new Vector2(1, 1);
            a.anchorMax = new Vector2(1, 1);
            a.layoutElement = layout;
        });
        host.Step();
        // The world position is recorded while the element is still under its first parent; the
        // move comes with the second step, so this line must stay between the two.
        var before = element.RectTransform.Position;
        Assert.Same(group.Transform, element.Transform.Parent);

        host.Step();
        Assert.Same(target, element.Transform.Parent);
        Assert.Equal(new Vector2(1, 1), element.RectTransform.AnchorMin);
        Assert.True(layout.IgnoreLayout);
        Assert.True(Vector3.Distance(before, element.RectTransform.Position) < 1e-3f);
    }

    [Fact]
    public void Panel_lights_its_columns_from_the_bottom_with_the_band_and_stays_dark_in_silence()
    {
        using var host = new HeadlessHost();
        var source = VisualRig.Playing(BassRig.Sine(100, 0.5f, 5));
        var canvas = new SceneObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var panelObject = new SceneObject("Panel", canvas.Transform, ui: true);
        panelObject.RectTransform!.SizeDelta = new Vector2(400, 120);
        var panel = panelObject.AddComponent<PanelWaveform>(p =>
        {
            p.columns = 8;
            p.rows = 4;
            p.sensitivity = 1000f;
            p.bottomColor = Color.Green;
            p.topColor = Color.Red;
        });
        host.Step(20);

        Assert.Equal(32, panel.cells.Count);
        // A panel of 400 × 120 split into 8 columns and 4 rows gives cells of 50 × 30, less 4 each
        // way.
        Assert.Equal(new Vector2(50 - 4, 30 - 4), panel.cells[0].RectTransform.Size);
        // The band's peak column is full: green at the bottom, red at the top.
        var peak = Array.IndexOf(panel.heights, panel.heights.Max());
        Assert.Equal(1f, panel.heights[peak], 3);
        Assert.Equal(Color.Green, panel.cells[peak].Color);
        // Cells are stored row by row from the bottom, so a column's top cell lies 3 × 8 places
        // after its bottom one.
        Assert.Equal(Color.Red, panel.cells[3 * 8 + peak].Color);

        source.Stop();
        // The steps after Stop give the columns time to fall, since the check wants the exact off
        // colour in all 32 cells.
        host.Step(60);
        Assert.All(panel.cells, c => Assert.Equal(panel.offColor, c.Color));
    }
}
