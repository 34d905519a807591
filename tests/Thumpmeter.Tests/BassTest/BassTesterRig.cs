using System.Numerics;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Testing;
using Thumpmeter.Platform.Ui;
using Thumpmeter.UI;
using Thumpmeter.Views.Windows;

namespace Thumpmeter.Tests.BassTest;

/// <summary>
/// A bass test on the virtual clock: a controller with a real music source, recorder and window registry (a start
/// window with the two buttons, a result window with the score), fed by a bass record that the test writes
/// before each frame. The random bonus is seeded.
/// </summary>
internal sealed class BassTesterRig : IDisposable
{
    public static readonly Color ScoreColour = new(0f, 0f, 1f);
    public static readonly Vector2 StartAt = new(0, 300);
    public static readonly Vector2 StopAt = new(0, -300);

    public BassTesterRig(double? trackSeconds, Action<BassTesterController>? configure = null, int seed = 7)
    {
        Log = new LogCapture();
        Host = new HeadlessHost();
        SharedRandom.Seed(seed);
        Seed = seed;
        Music = BassRig.Source("music", trackSeconds is { } s ? BassRig.Constant(0f, s) : null, Host.Audio.MusicGroup);
        Playback = BassRig.Source("mic playback", null, Host.Audio.MicrophoneGroup);
        Recorder = new SceneObject("recorder").AddComponent<AudioRecorder>(r => r.audioSourceS = Playback);

        var start = new WindowAsset("Start", new ObjectTemplate("Start", root =>
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            Button(root, "StartButton", StartAt).AddComponent<StartTestButton>();
            Button(root, "StopButton", StopAt).AddComponent<StopTestButton>();
        }, ui: true));
        var result = new WindowAsset("Result", new ObjectTemplate("Result", root =>
        {
            root.RectTransform!.StretchToParent();
            root.AddComponent<Window>();
            var score = new SceneObject("Score", root.Transform, ui: true);
            score.AddComponent<Label>(l => l.Color = ScoreColour);
            score.AddComponent<ScoreText>();
        }, ui: true));

        var windows = new SceneObject("Windows");
        windows.AddComponent<LoadWindowInspector>(l => l.WindowsForScene = [start, result]);
        Registry = windows.AddComponent<WindowAgregator>(r =>
        {
            r.Canvas = new ObjectTemplate("Canvas", root => root.AddComponent<Canvas>(), ui: true);
            r.StartWindow = start;
        });
        WindowAgregator.onSetWindowHandler += CountResult;

        Controller = new SceneObject("tester").AddComponent<BassTesterController>(c =>
        {
            c.audioRecorder = Recorder;
            c.musicSource = Music;
            c.bassAudioData = Bass;
            c.endResultScreen = result;
            configure?.Invoke(c);
        });
        Controller.OnRecordStateChanged += States.Add;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public int Seed { get; }

    public AudioSourceExtension Music { get; }

    public AudioSourceExtension Playback { get; }

    public AudioRecorder Recorder { get; }

    public AudioData Bass { get; } = new() { Name = "bass" };

    public WindowAgregator Registry { get; }

    public BassTesterController Controller { get; }

    /// <summary>Every OnRecordStateChanged, in order.</summary>
    public List<bool> States { get; } = new();

    /// <summary>How often the result window was asked for.</summary>
    public int ResultRequests { get; private set; }

    /// <summary>The bonus the seeded generator gives for the first draw.</summary>
    public int FirstBonus(int range = 5) => new Random(Seed).Next(0, range);

    public Button StartButton => Find("StartButton").GetComponent<Button>()!;

    public Button StopButton => Find("StopButton").GetComponent<Button>()!;

    public Label? ScoreLabel => Registry.SearchWindowInPool("Result")?.Transform.Find("Score")?.SceneObject.GetComponent<Label>();

    /// <summary>
    /// Starts a test and runs frames until it ends (or <paramref name="maxSeconds"/> pass). Before each frame the
    /// bass record gets <paramref name="scaleAt"/>(segment, frame within the segment) for the sample that frame
    /// takes; a frame that closes a segment takes the first sample of the next one.
    /// </summary>
    public void RunTest(Func<int, int, float> scaleAt, float? delta = null, double maxSeconds = 60)
    {
        Bass.UpdateScale(scaleAt(0, 0));
        Controller.StartTest();
        RunUntilEnd(scaleAt, delta, maxSeconds);
    }

    public void RunUntilEnd(Func<int, int, float> scaleAt, float? delta = null, double maxSeconds = 60, Func<bool>? stop = null)
    {
        var end = Host.Clock.Now + maxSeconds;
        var segment = Controller.totalSegmentsCount;
        var frame = 0;
        while (Controller.IsRunning && Host.Clock.Now < end && stop?.Invoke() != true)
        {
            Bass.UpdateScale(scaleAt(segment, frame + 1));
            Host.Step(delta);
            if (Controller.totalSegmentsCount != segment)
            {
                segment = Controller.totalSegmentsCount;
                frame = 0;
            }
            else
            {
                frame++;
            }
        }
    }

    /// <summary>High in the middle of the listed segments, low everywhere else.</summary>
    public static Func<int, int, float> GoodSegments(params int[] good) =>
        (segment, frame) => good.Contains(segment) && frame is >= 20 and <= 40 ? 0.9f : 0.1f;

    public static Func<int, int, float> Always(float scale) => (_, _) => scale;

    public void Click(Button button) => Host.Click(button.SceneObject.RectTransform!.ScreenRect.Center);

    private SceneObject Find(string name) =>
        Registry.SearchWindowInPool("Start")!.Transform.Find(name)!.SceneObject;

    private static SceneObject Button(SceneObject parent, string name, Vector2 at)
    {
        var obj = new SceneObject(name, parent.Transform, ui: true);
        obj.RectTransform!.AnchoredPosition = at;
        obj.RectTransform.SizeDelta = new Vector2(400, 150);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        return obj;
    }

    private void CountResult(string id)
    {
        if (id == "Result")
        {
            ResultRequests++;
        }
    }

    public void Dispose()
    {
        WindowAgregator.onSetWindowHandler -= CountResult;
        Host.Dispose();
        Log.Dispose();
    }
}
