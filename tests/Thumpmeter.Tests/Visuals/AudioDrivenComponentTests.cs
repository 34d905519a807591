/*
 * Checks the components that turn playing sound into colour, material blend, line shapes and
 * object transforms. A test starts a source through VisualRig or leaves sound out, adds the
 * component with known settings, steps a HeadlessHost and reads the resulting scene values. The
 * Half signal reads 0.5 both as a sample and as RMS, which lets most expected numbers be worked
 * out by hand. Smoothing depends on the frame time, so the number and length of the steps are part
 * of each expectation.
 */
using System.Numerics;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.World;
using Thumpmeter.Tests.BassTest;
using Thumpmeter.Views.Visuals;

namespace Thumpmeter.Tests.Visuals;

public class AudioDrivenComponentTests
{
    [Fact]
    public void Colour_glides_towards_the_gradient_at_the_rms_level_on_the_objects_own_material()
    {
        using var host = new HeadlessHost();
        // The alpha of 0.5 is what the component must pick up as its starting `alpha`. The shared
        // material itself must come through the test unchanged.
        var shared = new Material { Color = Color.Black.WithAlpha(0.5f) };
        var obj = Primitives.Create(PrimitiveType.Cube, "cube");
        var renderer = obj.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = shared;
        var change = obj.AddComponent<ColorChange>(c =>
        {
            c.lowColor = Color.Black.WithAlpha(0);
            c.highColor = Color.White;
            c.sensitivity = 1f;
        });
        Assert.Equal(0.5f, change.alpha);

        var source = VisualRig.Playing(VisualRig.Half());
        // Thirty steps of 0.1 s give the glide time to settle, so two decimals are enough for the
        // comparison.
        host.Step(30, 0.1f);
        // RMS 0.5 × sensitivity 1: halfway along the gradient.
        Assert.Equal(0.5f, renderer.Material.Color.R, 2);
        Assert.Equal(0.5f, renderer.Material.Color.A, 2);
        Assert.Same(renderer.Material, Assert.Single(change.materials));
        Assert.Equal(Color.Black.WithAlpha(0.5f), shared.Color);

        // Silence brings the level to 0, the low end of the gradient. Alpha falls to 0 with it,
        // which shows that alpha follows the gradient and not the material's starting value.
        source.Mute = true;
        host.Step(30, 0.1f);
        Assert.Equal(0f, renderer.Material.Color.R, 2);
        Assert.Equal(0f, renderer.Material.Color.A, 2);
    }

    [Fact]
    public void Material_blend_starts_from_the_last_target_not_the_last_blend()
    {
        using var host = new HeadlessHost();
        var obj = Primitives.Create(PrimitiveType.Cube, "cube");
        var change = obj.AddComponent<MaterialChange>(m => m.sensitivity = 1000f);
        var source = VisualRig.Playing(VisualRig.Half());
        source.Mute = true;
        // The muted steps set the last target to 0, so the next blend has a known start.
        host.Step(3, 0.01f);
        var material = obj.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(0f, material.GetFloat(MaterialChange.BlendProperty));

        source.Mute = false;
        host.Step(0.01f);
        // The target is 0.5 × 1000, limited to 1, and this frame covers a tenth of the way from 0.
        // The next frame starts from the last target, 1, and so gives 1 at once; starting from the
        // last blend would give 0.1 + 0.1 × 0.9 = 0.19.
        Assert.Equal(0.1f, material.GetFloat(MaterialChange.BlendProperty), 5);
        host.Step(0.01f);
        Assert.Equal(1f, material.GetFloat(MaterialChange.BlendProperty));
        Assert.Equal(1f, change.lastAvg);
    }

    [Fact]
    public void Curve_waveform_lays_the_waveform_on_its_curve_between_snapped_endpoints()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        VisualRig.Playing(VisualRig.Half());
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(8, 0, 0);
        var wave = new SceneObject("wave").AddComponent<CurveWaveform>(w =>
        {
            w.points = [a, b];
            // Five vertices over 8 units lie at x = 0, 2, 4, 6 and 8, so index 2 is the middle and
            // index 4 the end.
            w.lineAtt.lineSegments = 5;
            w.waveformAmplitude = 2f;
            w.curveAmplitude = 4f;
            w.curveDirection = Vector3.UnitZ;
        });
        host.Step(5);

        var line = Assert.Single(wave.lines);
        Assert.Equal("Line", line.SceneObject.Name);
        Assert.Same(wave.Transform, line.Transform.Parent);
        Assert.Equal(LineWaveform.DefaultLineShader, line.SharedMaterial.Shader);
        Assert.Equal(Color.Cyan, line.StartColor);
        // No curve: each inner vertex carries sample 0.5 × amplitude 2 along z, once warned.
        Assert.Equal(Vector3.Zero, line.GetPosition(0));
        Assert.Equal(new Vector3(4, 0, 1), line.GetPosition(2));
        Assert.Equal(b.Position, line.GetPosition(4));
        Assert.Equal(["Warning: No Shape Curve set for CurveWaveform on wave"], log.Texts(LogType.Warning));

        // The linear curve adds 0.5 × 4 = 2 at the middle, making z = 3 with the waveform's 1.
        // With snapping off the last vertex leaves its point as well and gets 1 × 4 + 1 = 5.
        wave.shapeCurve = AnimationCurve.Linear(0, 0, 1, 1);
        wave.snapEndpoints = false;
        host.Step();
        Assert.Equal(new Vector3(4, 0, 0.5f * 4 + 1), line.GetPosition(2));
        Assert.Equal(new Vector3(8, 0, 4 + 1), line.GetPosition(4));
    }

    [Fact]
    public void Plain_line_waveform_follows_a_bands_normalised_spectrum_along_the_points_up_axis()
    {
        using var host = new HeadlessHost();
        VisualRig.Playing(BassRig.Sine(100, 0.5f, 5));
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(10, 0, 0);
        var wave = new SceneObject("wave").AddComponent<LineWaveform>(w =>
        {
            w.points = [a, b];
            w.frequencyRange = FrequencyRange.Bass;
            w.waveformAmplitude = 3f;
        });
        host.Step(10);

        var positions = Assert.Single(wave.lines).GetPositions();
        Assert.Equal(36, positions.Length);
        // A normalised spectrum lies between 0 and 1, so the heights stay within the amplitude of
        // 3, give or take rounding. The check after it needs a peak above 2.5, which a flat line
        // would not pass.
        Assert.All(positions, p => Assert.InRange(p.Y, -1e-4f, 3.0001f));
        Assert.True(positions.Max(p => p.Y) > 2.5f);
    }

    [Fact]
    public void Objects_rise_and_bars_grow_from_a_fixed_base_with_the_waveform()
    {
        using var host = new HeadlessHost();
        VisualRig.Playing(VisualRig.Half());
        var row = new SceneObject("row");
        var bars = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new SceneObject("bar " + i, row.Transform).Transform;
            t.Position = new Vector3(i, 0, 0);
            return t;
        }).ToList();
        var lifted = Enumerable.Range(0, 3).Select(i => new SceneObject("dot " + i).Transform).ToList();
        row.AddComponent<ObjectScaleWaveform>(s =>
        {
            s.objects = bars;
            s.maxHeight = 4f;
            // Such a high speed lets the smoothing reach its target within the ten steps, so the
            // results can be compared exactly.
            s.lerpSpeed = 1000f;
        });
        new SceneObject("lifter").AddComponent<ObjectPositionWaveform>(p =>
        {
            p.objects = lifted;
            p.sensitivity = 1f;
            p.lerpSpeed = 1000f;
        });
        host.Step(10);

        // Sample 0.5 × sensitivity 2 reaches the full height.
        for (var i = 0; i < 3; i++)
        {
            // The scale grows from 1 to 1 + 4 = 5 and the centre rises by half the growth, 2. The
            // lower edge stays where it was: 0 - 0.5 before and 2 - 2.5 after. The dots are only
            // moved, not scaled.
            Assert.Equal(new Vector3(1, 5, 1), bars[i].LocalScale);
            Assert.Equal(new Vector3(i, 2, 0), bars[i].Position);
            Assert.Equal(new Vector3(0, 5, 0), lifted[i].Position);
        }
    }

    [Fact]
    public void Without_a_sampler_the_visuals_keep_still_and_say_so_once()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var cube = Primitives.Create(PrimitiveType.Cube, "cube");
        cube.AddComponent<MaterialChange>();
        var dot = new SceneObject("dot").Transform;
        new SceneObject("lifter").AddComponent<ObjectPositionWaveform>(p => p.objects = [dot]);
        host.Step(5);

        Assert.Equal(Vector3.Zero, dot.Position);
        // The blend property must not even exist on the material, so the component wrote nothing
        // at all, not merely a zero.
        Assert.False(cube.GetComponent<MeshRenderer>()!.Material.HasProperty(MaterialChange.BlendProperty));
        // Two components over five frames give two warnings, one each.
        Assert.Equal(2, log.Texts(LogType.Warning).Count());
    }
}
