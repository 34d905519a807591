/*
 * Checks how components arrange objects or line vertices in space and how a playing level moves
 * them. The waveform tests first call VisualRig.Playing with a constant signal, so the RMS is
 * exactly 0.5 and final radii and heights can be computed. Large lerp speeds make the smoothed
 * values settle within the steps run, and results are read from the transforms or line positions.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Views.Visuals;

namespace Thumpmeter.Tests.Visuals;

public class ShapeWaveformTests
{
    private static List<Transform> Items(int count) =>
        Enumerable.Range(0, count).Select(i => new SceneObject("item " + i).Transform).ToList();

    [Fact]
    public void Sphere_spreads_objects_evenly_on_its_surface_facing_outward()
    {
        using var host = new HeadlessHost();
        var items = Items(20);
        var sphere = new SceneObject("sphere");
        sphere.Transform.Position = new Vector3(0, 2, 0);
        sphere.AddComponent<ObjectSphere>(s =>
        {
            s.objects = items;
            s.radius = 3f;
        });

        foreach (var item in items)
        {
            var outward = item.Position - sphere.Transform.Position;
            Assert.Equal(3f, outward.Length(), 4);
            Assert.True(Vector3.Distance(Vector3.Normalize(outward), item.Forward) < 1e-3f);
        }

        // Compares each pair once. A sphere of radius 3 has an area of about 113, or 5.7 per
        // object for 20 objects, which suggests a spacing near 2.4; a minimum of 1.2 still rules
        // out clustering.
        var closest = items.SelectMany((a, i) => items.Skip(i + 1).Select(b => Vector3.Distance(a.Position, b.Position))).Min();
        Assert.True(closest > 1.2f, $"closest pair {closest}");
    }

    [Fact]
    public void Circle_and_sphere_waveforms_widen_with_the_level_and_keep_their_spacing()
    {
        using var host = new HeadlessHost();
        VisualRig.Playing(VisualRig.Half());
        var ring = Items(4);
        var circle = new SceneObject("circle").AddComponent<CircleWaveform>(c =>
        {
            c.objects = ring;
            c.radius = 2f;
            c.radiusAmplitude = 3f;
            c.rotationSpeed = 90f;
            c.lerpSpeed = 1000f;
        });
        var shell = Items(12);
        new SceneObject("sphere").AddComponent<SphereWaveform>(s =>
        {
            s.objects = shell;
            s.radius = 4f;
            s.maxHeight = 1f;
            s.lerpSpeed = 1000f;
        });
        host.Step(30, 1f / 30);

        // RMS 0.5 × sensitivity 2: the full widening; a quarter turn per second.
        Assert.Equal(5f, circle.currentRadius, 3);
        Assert.All(ring, t => Assert.Equal(5f, t.Position.Length(), 3));
        // Neighbours a quarter turn apart on radius 2 + 3 = 5 are joined by a chord of 2 × 5 × sin
        // 45° ≈ 7.07, so this also fails if the widening disturbs the angles between them.
        Assert.Equal(2 * 5f * MathF.Sin(MathF.PI / 4), Vector3.Distance(ring[0].Position, ring[1].Position), 3);
        Assert.InRange(circle.angle, 89f, 91f);
        Assert.All(shell, t => Assert.Equal(5f, t.Position.Length(), 3));
    }

    [Theory]
    [InlineData(PadType.Bounce, 2f, 2f)]
    [InlineData(PadType.Ripple, 2f, 0f)]
    [InlineData(PadType.DampWave, 2f, 0f)]
    // The wave enters at the left edge, where the corner is.
    [InlineData(PadType.Wave, 0f, 2f)]
    public void Pad_shows_the_newest_level_at_its_centre_and_older_ones_further_out(PadType type, float centreHeight, float cornerHeight)
    {
        using var host = new HeadlessHost();
        var source = VisualRig.Playing(VisualRig.Half());
        // The muted source keeps playing while 12 steps, more than the 10 travel frames, fill the
        // history with silence. Two steps with sound then put the level where the wave starts, but
        // not yet at its far end. A bounce lifts the centre and the corner together.
        source.Mute = true;
        var pad = new SceneObject("pad").AddComponent<PadWaveform>(p =>
        {
            p.padType = type;
            p.lineCount = 3;
            p.lineAtt.lineSegments = 3;
            p.travelFrames = 10;
        });
        host.Step(12);
        source.Mute = false;
        host.Step(2);

        Assert.Equal(3, pad.lines.Count);
        // The middle vertex of the middle line is the centre; a line's ends are corners.
        Assert.Equal(centreHeight, pad.lines[1].GetPosition(1).Y, 3);
        Assert.Equal(cornerHeight, pad.lines[0].GetPosition(0).Y, 3);
        Assert.Equal(new Vector3(-5, cornerHeight, -5), pad.lines[0].GetPosition(0));
    }
}
