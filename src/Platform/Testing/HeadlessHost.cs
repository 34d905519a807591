using System.Numerics;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Timing;
using Thumpmeter.Platform.Rendering;
using Thumpmeter.Platform.Ui;

namespace Thumpmeter.Platform.Testing;

/// <summary>
/// Runs scenes with no window on a virtual clock that a test steps frame by frame, with scripted input and
/// a temporary data folder (deleted on dispose) and audio in lockstep with the frames (48 kHz stereo unless
/// <c>audio</c> makes another audio system). Every permission counts as granted unless the test turns
/// <see cref="Android.Permissions.GrantEveryPermissionForRun"/> off, and then answers requests with
/// <see cref="Android.Permissions.Script"/> or through the dialog. One host at a time per process.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDirectory;
    private readonly SynchronizationContext? _previousContext;
    private readonly bool _ownsLanguage;

    public HeadlessHost(IEnumerable<SceneDefinition>? buildList = null, string? dataDirectory = null, Func<AudioSystem>? audio = null)
    {
        _ownsDataDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "thumpmeter-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        AppPaths.SetDataDirectory(DataDirectory);
        // A test host grants every permission unless the test turns that off and scripts the answers.
        Permissions.Reset();
        Permissions.GrantEveryPermissionForRun = true;
        // Scenes show texts in the device language: a test sees English whatever the machine's locale, unless
        // it chose a language itself.
        if (!Application.IsLanguageOverridden)
        {
            Application.Language = System.Globalization.CultureInfo.GetCultureInfo("en-US");
            _ownsLanguage = true;
        }

        Clock = new VirtualClock();
        Loop = new FrameLoop(Clock) { InputSource = Input };
        try
        {
            Audio = audio?.Invoke() ?? new AudioSystem(new LockstepOutput());
        }
        catch
        {
            Loop.Dispose();
            if (_ownsLanguage)
            {
                Application.Reset();
            }

            throw;
        }

        Loop.Services.Add(Audio);
        // The test thread is the loop's thread: async code a test starts resumes inside frames, as in the program.
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Loop.Context);
        try
        {
            Renderer = UiRuntime.Install(Loop);
            Loop.Scenes.SetBuildList(buildList ?? [new SceneDefinition("Test", _ => { })]);
            Loop.LoadSceneNow(0);
        }
        catch
        {
            // A failed scene build must not leave a loop behind that blocks every later test.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Resets run, in order, at the end of every host's dispose: a test assembly adds its program's reset of the
    /// process-wide state once (a module initializer), so every scene test starts fresh without each fixture
    /// remembering them. Not at creation: a test sets such state (the program folder, say) before its host.
    /// </summary>
    public static IList<Action> ResetsOnDispose { get; } = new List<Action>();

    public FrameLoop Loop { get; }

    /// <summary>Builds each frame's render list (no backend executes it); tests read <see cref="RenderListBuilder.List"/>.</summary>
    public RenderListBuilder Renderer { get; }

    public VirtualClock Clock { get; }

    /// <summary>The audio system; lockstep unless the host was given another.</summary>
    public AudioSystem Audio { get; }

    public ScriptedInput Input { get; } = new();

    public string DataDirectory { get; }

    /// <summary>The frame delta used when none is given: 60 frames per second.</summary>
    public float DefaultDelta { get; set; } = 1f / 60f;

    /// <summary>The device's network reachability flag as this host's scenes read it; null reads the operating system (the default).</summary>
    public Reachability? Reachability
    {
        get => NetworkStatus.Override;
        set => NetworkStatus.Override = value;
    }

    public Vector2 ScreenSize
    {
        get => Input.ScreenSize;
        set => Input.ScreenSize = value;
    }

    public void LoadScene(int buildIndex) => Loop.LoadSceneNow(buildIndex);

    public void LoadScene(string name) => Loop.LoadSceneNow(Loop.Scenes.IndexOf(name));

    /// <summary>Advances the clock by <paramref name="delta"/> real seconds and runs one frame.</summary>
    public void Step(float? delta = null)
    {
        Clock.Advance(delta ?? DefaultDelta);
        Loop.RunFrame();
    }

    public void Step(int frames, float? delta = null)
    {
        for (var i = 0; i < frames && !Loop.HasQuit; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of virtual real time have passed.</summary>
    public void RunFor(float seconds, float? delta = null)
    {
        var end = Clock.Now + seconds - 1e-9;
        while (Clock.Now < end && !Loop.HasQuit)
        {
            Step(delta);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f, float? delta = null)
    {
        var end = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= end || Loop.HasQuit)
            {
                return condition();
            }

            Step(delta);
        }

        return true;
    }

    /// <summary>
    /// Runs frames of <see cref="DefaultDelta"/> until <paramref name="condition"/> holds, for at most
    /// <paramref name="maxRealSeconds"/> of the machine's real time: for results that other threads deliver
    /// (network, decoding). False if the condition did not hold in time.
    /// </summary>
    public bool RunUntilRealtime(Func<bool> condition, double maxRealSeconds = 10)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds >= maxRealSeconds || Loop.HasQuit)
            {
                return condition();
            }

            Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Pointer press, a frame, release and a frame at <paramref name="position"/> (window pixels, origin top left).</summary>
    public void Click(Vector2 position)
    {
        Input.PointerDown(position);
        Step();
        Input.PointerUp();
        Step();
    }

    public void Dispose()
    {
        Loop.Quit();
        Audio.Dispose();
        Loop.Dispose();
        if (SynchronizationContext.Current == Loop.Context)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }

        Permissions.Reset();
        AppPaths.SetDataDirectory(null);
        NetworkStatus.Override = null;
        if (_ownsLanguage)
        {
            Application.Reset();
        }

        foreach (var reset in ResetsOnDispose)
        {
            reset();
        }

        if (_ownsDataDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, true);
            }
            catch (IOException)
            {
                // A file still open by a finished test; the temporary folder is cleaned by the OS.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
