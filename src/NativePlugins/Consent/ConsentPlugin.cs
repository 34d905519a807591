using Thumpmeter.NativePlugins.Hosting;
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Logging;
using Thumpmeter.Platform.Storage;

namespace Thumpmeter.NativePlugins.Consent;

/// <summary>The texts of the policy window, in the device language.</summary>
public sealed record ConsentTexts(string Title, string BaseText, string RegisterText, string PrivacyLink, string Accept, string Decline, string Choices = "Privacy choices")
{
    public static ConsentTexts English { get; } = new(
        "Your privacy",
        "Thumpmeter can keep a record of how it is used (the screens you open and your test results) in its data folder on this computer, to help make the program better; the record does not leave your computer. Whatever you answer, at each start the program asks its configuration service for its settings, sending a random installation number and whether this is a test or a release build, and checks whether the internet can be reached. May it keep that record?",
        "Creating an account stores your name and e-mail address with the program's service. Do you agree?",
        "Read the privacy policy",
        "Accept",
        "Decline");
}

/// <summary>
/// The desktop's consent-policy plugin, registered as the Java class <see cref="JavaName"/>. It keeps the user's
/// answers in its own file in the data folder (<see cref="ConsentRecord"/>), shares the base policy's answer through
/// <see cref="ConsentGate"/>, and decides itself when to show its policy window (<see cref="Window"/>, drawn by the
/// platform above everything): at start, while the base policy has no answer in this data folder and the run may
/// ask (<see cref="AskAtStart"/>). It reports "policyReady" once its state is read, "policyShown" with the policy
/// shown, "policyAccepted" and "policyRevoked" with "base" or "register", and "policyError" with what went wrong.
/// Messages go out on the plugin's thread. Java methods: any thread.
/// </summary>
public static class ConsentPlugin
{
    public const string JavaName = "net.thumpmeter.plugins.consent.ConsentPlugin";

    /// <summary>The message-handler interface of setDelegateHandler.</summary>
    public const string HandlerInterface = "net.thumpmeter.plugins.consent.ConsentHandler";

    public const string PolicyReady = "policyReady";
    public const string PolicyShown = "policyShown";
    public const string PolicyError = "policyError";
    public const string PolicyAccepted = "policyAccepted";
    public const string PolicyRevoked = "policyRevoked";

    /// <summary>Data of the messages naming a policy.</summary>
    public const string BasePolicy = "base";
    public const string RegisterPolicy = "register";

    internal const string LogPrefix = "Consent plugin: ";

    private static readonly PluginThread Worker = new("Consent plugin");
    private static readonly MessageHandlerSlot Handler = new(LogPrefix);
    private static readonly object Gate = new();
    private static ConsentRecord? _record;
    private static volatile int _shown = NotShown;

    private const int NotShown = 0, ShowingBase = 1, ShowingRegister = 2;

    /// <summary>The policy window; the program's window run adds it to its overlays and modal layers.</summary>
    public static ConsentWindow Window { get; } = new();

    /// <summary>The plugin's "Privacy choices" control, which opens the window again at the user's click.</summary>
    public static ConsentChoicesControl Choices { get; } = new();

    /// <summary>Whether the window run offers <see cref="Choices"/> (on by default).</summary>
    public static bool ShowChoices { get; set; } = true;

    public static string PrivacyUrl { get; set; } = string.Empty;

    public static string TosUrl { get; set; } = string.Empty;

    public static string EulaUrl { get; set; } = string.Empty;

    /// <summary>The window's texts in the device language (called on the main thread); null: English.</summary>
    public static Func<ConsentTexts>? Texts { get; set; }

    /// <summary>Whether this run may show the window at start (a window someone answers); scripted runs never ask.</summary>
    public static bool AskAtStart { get; set; }

    /// <summary>The plugin's thread (tests wait on it).</summary>
    internal static PluginThread Thread => Worker;

    /// <summary>Whether the window is up, and for which policy.</summary>
    public static bool IsWindowShown => _shown != NotShown;

    public static bool IsRegisterWindow => _shown == ShowingRegister;

    /// <summary>Takes the app's handler; then reads the state, shares it, reports "policyReady" and shows the window if it must.</summary>
    public static void setDelegateHandler(JavaObject handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Handler.Set(handler);
        PlatformLog.Info(LogPrefix + $"handler set ({handler.ClassName})");
        Worker.Post(Start);
    }

    public static void showPolicyContent() => Worker.Post(() => Show(register: false, "asked by the program"));

    public static void showRegisterPolicyContent() => Worker.Post(() => Show(register: true, "asked by the program"));

    public static void acceptBasePolicy() => Worker.Post(() => Decide(register: false, accepted: true, "by the program"));

    public static void acceptRegisterPolicy() => Worker.Post(() => Decide(register: true, accepted: true, "by the program"));

    public static string getPrivacyUrl() => PrivacyUrl;

    public static string getEulaUrl() => EulaUrl;

    public static string getTosUrl() => TosUrl;

    public static string getBaseText() => CurrentTexts().BaseText;

    public static string getRegisterText() => CurrentTexts().RegisterText;

    public static bool isPolicyReady()
    {
        lock (Gate)
        {
            return _record is not null;
        }
    }

    /// <summary>The base policy applies to every user of the program.</summary>
    public static bool isBasePolicyRequired() => true;

    /// <summary>The desktop program has no registration.</summary>
    public static bool isRegisterPolicyRequired() => false;

    public static bool isBasePolicyAccepted() => Record().Base == PolicyAnswer.Accepted;

    public static bool isRegisterPolicyAccepted() => Record().Register == PolicyAnswer.Accepted;

    /// <summary>The window's texts now (main thread).</summary>
    public static ConsentTexts CurrentTexts()
    {
        try
        {
            return Texts?.Invoke() ?? ConsentTexts.English;
        }
        catch (Exception e)
        {
            PlatformLog.Warning(LogPrefix + "the window's texts could not be had, English is shown: " + e.Message);
            return ConsentTexts.English;
        }
    }

    /// <summary>The user's click on <see cref="Choices"/> (main thread): the window comes up with the base policy, to change the answer.</summary>
    internal static void OpenChoices()
    {
        _shown = ShowingBase;
        Worker.Post(() => Show(register: false, "the user opened the privacy choices"));
    }

    /// <summary>The user's answer in the window (main thread): the window goes at once, the answer is kept on the plugin's thread.</summary>
    internal static void Answer(bool accepted)
    {
        var register = _shown == ShowingRegister;
        _shown = NotShown;
        Worker.Post(() => Decide(register, accepted, "in the window"));
    }

    /// <summary>Back to the state before any call (tests): no handler, no state read, no window, nothing shared.</summary>
    internal static void Reset()
    {
        Worker.WaitIdle(TimeSpan.FromSeconds(5));
        Handler.Clear();
        lock (Gate)
        {
            _record = null;
        }

        _shown = NotShown;
        PrivacyUrl = string.Empty;
        TosUrl = string.Empty;
        EulaUrl = string.Empty;
        Texts = null;
        AskAtStart = false;
        ShowChoices = true;
        Choices.Detach();
        ConsentGate.Reset();
    }

    private static void Start()
    {
        var record = Record();
        ConsentGate.Set(Shared(record.Base));
        PlatformLog.Info(LogPrefix + $"base policy {Name(record.Base)}, register policy {Name(record.Register)} ({record.Path})");
        Handler.Send(PolicyReady, string.Empty);
        if (record.Base == PolicyAnswer.Pending && AskAtStart)
        {
            Show(register: false, "the base policy has no answer yet");
        }
    }

    private static void Show(bool register, string why)
    {
        Record();
        _shown = register ? ShowingRegister : ShowingBase;
        // The window writes its own line once it is on screen.
        PlatformLog.Info(LogPrefix + $"policy window asked for the {(register ? "register" : "base")} policy ({why})");
        Handler.Send(PolicyShown, register ? RegisterPolicy : BasePolicy);
    }

    private static void Decide(bool register, bool accepted, string how)
    {
        var answer = accepted ? PolicyAnswer.Accepted : PolicyAnswer.Refused;
        string? problem;
        lock (Gate)
        {
            problem = Record().Set(register, answer, PluginThread.Clock.GetUtcNow());
        }

        var policy = register ? RegisterPolicy : BasePolicy;
        if (_shown == (register ? ShowingRegister : ShowingBase))
        {
            _shown = NotShown;
        }

        PlatformLog.Info(LogPrefix + $"{policy} policy {Name(answer)} {how}");
        if (!register)
        {
            ConsentGate.Set(Shared(answer));
        }

        if (problem is not null)
        {
            PlatformLog.Error(LogPrefix + problem);
            Handler.Send(PolicyError, problem);
        }

        Handler.Send(accepted ? PolicyAccepted : PolicyRevoked, policy);
    }

    /// <summary>The state, read from the data folder on first use.</summary>
    private static ConsentRecord Record()
    {
        string? problem;
        ConsentRecord record;
        lock (Gate)
        {
            if (_record is not null)
            {
                return _record;
            }

            record = _record = ConsentRecord.Load(AppPaths.DataDirectory, out problem);
        }

        if (problem is not null)
        {
            PlatformLog.Warning(LogPrefix + problem);
            Worker.Post(() => Handler.Send(PolicyError, problem));
        }

        return record;
    }

    private static ConsentDecision Shared(PolicyAnswer answer) => answer switch
    {
        PolicyAnswer.Accepted => ConsentDecision.Accepted,
        PolicyAnswer.Refused => ConsentDecision.Refused,
        _ => ConsentDecision.Pending,
    };

    private static string Name(PolicyAnswer answer) => answer switch
    {
        PolicyAnswer.Accepted => "accepted",
        PolicyAnswer.Refused => "refused",
        _ => "not answered",
    };
}
