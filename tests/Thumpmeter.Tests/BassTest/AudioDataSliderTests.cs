/*
 * Feeds scales and values into an AudioData and checks what an AudioDataSlider makes of them on
 * its slider and label. Each test creates the headless host first, then lets Build wire the view,
 * and pushes updates through the data alone, never through the view. Only the last test sets an
 * idle refresh; the others read the result straight after an update.
 */
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.UI;

namespace Thumpmeter.Tests.BassTest;

public class AudioDataSliderTests
{
    private static (AudioDataSlider View, Slider Slider, Label Text, AudioData Data) Build(int snap = 0, float up = 0.9f, float down = 0.9f, double idleRefresh = 0)
    {
        var root = new SceneObject("level", ui: true);
        var slider = root.AddComponent<Slider>();
        var text = new SceneObject("text", root.Transform, ui: true).AddComponent<Label>();
        var data = new AudioData { Name = "bass" };
        var view = root.AddComponent<AudioDataSlider>(v =>
        {
            v.audioData = data;
            v.slider = slider;
            v.valueText = text;
            v.snapValueScale = snap;
            v.lerpUpScale = up;
            v.lerpDownScale = down;
            v.idleRefreshSeconds = idleRefresh;
        });
        return (view, slider, text, data);
    }

    [Fact]
    public void Slider_moves_most_of_the_way_towards_each_new_scale()
    {
        using var host = new HeadlessHost();
        // From 0 towards 1 by half gives 0.5, then 0.75; downwards the other factor applies: 0.75
        // - 0.25 × 0.75 = 0.5625.
        var (_, slider, _, data) = Build(up: 0.5f, down: 0.25f);
        data.UpdateScale(1f);
        Assert.Equal(0.5f, slider.Value, 5);
        data.UpdateScale(1f);
        Assert.Equal(0.75f, slider.Value, 5);
        data.UpdateScale(0f);
        Assert.Equal(0.5625f, slider.Value, 5);
    }

    [Fact]
    public void Snapping_cuts_the_smoothed_value_down_to_its_step()
    {
        using var host = new HeadlessHost();
        // An up factor of 1 takes smoothing out, so 0.57 reaches the snapping whole. Ten steps
        // make each 0.1 wide, and the result is 0.5 where rounding would give 0.6.
        var (_, slider, _, data) = Build(snap: 10, up: 1f);
        data.UpdateScale(0.57f);
        Assert.Equal(0.5f, slider.Value, 5);
    }

    /// <summary>
    /// 12.5 becomes 13, so halves don't go to the even number, and -0.4 must not appear as "-0".
    /// </summary>
    [Theory]
    [InlineData(12.5f, "13")]
    [InlineData(-160f, "-160")]
    [InlineData(0.4f, "0")]
    [InlineData(-0.4f, "0")]
    [InlineData(-0.6f, "-1")]
    public void Text_shows_the_value_as_a_whole_number(float value, string shown)
    {
        using var host = new HeadlessHost();
        var (_, _, text, data) = Build();
        data.UpdateValue(value);
        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void Destroyed_view_stops_listening()
    {
        using var host = new HeadlessHost();
        var (view, slider, text, data) = Build();
        Component.Destroy(view);
        host.Step();
        data.UpdateScale(1f);
        data.UpdateValue(5f);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(string.Empty, text.Text);
    }

    [Fact]
    public void Before_a_test_the_level_changes_at_the_idle_refresh_and_shows_the_newest_update()
    {
        using var host = new HeadlessHost();
        var (_, slider, text, data) = Build(up: 1f, down: 1f, idleRefresh: 0.1);
        host.Step(0.01f);
        data.UpdateScale(0.2f);
        data.UpdateValue(20f);
        Assert.Equal((0.2f, "20"), (slider.Value, text.Text));

        // Updates of the next frames within the tenth of a second wait; the newest is what comes up at the refresh.
        for (var i = 1; i <= 8; i++)
        {
            host.Step(0.01f);
            data.UpdateScale(0.2f + i * 0.05f);
            data.UpdateValue(20f + i);
        }

        Assert.Equal((0.2f, "20"), (slider.Value, text.Text));
        // The eight frames end 0.08 s after the shown update; this step brings it to 0.11 s, past
        // the 0.1 s refresh. The last update was 0.2 + 8 × 0.05 = 0.6 and 20 + 8 = 28.
        host.Step(0.03f);
        Assert.Equal((0.6f, "28"), (slider.Value, text.Text));
    }
}
