/*
 * Returns the platform's static state to its starting values between tests and records which
 * static fields the resets leave alone. Each entry of the step table pairs one reset with the
 * types it answers for, and the reset loop runs the entries from top to bottom. ProcessState
 * splices the same table in after its own steps, so an entry added here also runs at the end of
 * the whole program's reset. The exemption table works by field, not by type, so a type can stand
 * in both: FilePicker has a reset, yet its _open field is exempt. Auto-properties are listed there
 * under their backing field's name, so renaming a property or field means changing its string too.
 */
using Thumpmeter.Platform.Android;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Desktop.Dialogs;
using Thumpmeter.Platform.Net;
using Thumpmeter.Platform.Storage;
using Thumpmeter.Platform.Text;

namespace Thumpmeter.TestSupport;

/// <summary>
/// The platform's process-wide state and its resets, in the order they run: the engine's tests reset it with every
/// headless host (PlatformIsolation in Platform.Tests), the program's tests at the end of theirs (ProcessState).
/// </summary>
internal static class PlatformState
{
    /// <summary>Each step's reset and the types whose static state it puts back.</summary>
    internal static readonly (Action Reset, Type[] Covers)[] Steps =
    [
        (Permissions.Reset, [typeof(Permissions)]),
        (FilePicker.Reset, [typeof(FilePicker)]),
        (Application.Reset, [typeof(Application)]),
        (SharedRandom.Reset, [typeof(SharedRandom)]),
        (NetworkStatus.Reset, [typeof(NetworkStatus)]),
        (UrlOpener.Reset, [typeof(UrlOpener)]),
        (TextResources.Reset, [typeof(TextResources)]),
        (AppPaths.Reset, [typeof(AppPaths), typeof(Preferences)]),
        (Fonts.Reset, [typeof(Fonts)]),
        (FileBrowserTexts.Reset, [typeof(FileBrowserTexts)]),
    ];

    /// <summary>
    /// These shared reasons are constants, so the exemption table can use them wherever they are
    /// declared. As static readonly fields they would have to stay above that table, because static
    /// initialisers run in textual order and a later one would still be null when read.
    /// </summary>
    private const string ConstantTable = "a constant table, filled when its type starts and only read";
    /// <summary>
    /// This reason fits only a cache whose entries do not depend on what a test did. One that held
    /// test-made values would carry them into the next test and needs a reset step instead.
    /// </summary>
    private const string Cache = "a cache of what code and constants give, the same for every test";
    /// <summary>
    /// Holds for the current FrameLoop and UiRuntime. No step clears these, so the exemption rests
    /// on every test disposing its loop.
    /// </summary>
    private const string RunningLoop = "the running loop's: its dispose clears it";
    /// <summary>
    /// Values set during one loop may stay until the next loop installs its UI, so they are put
    /// back at the start of use and not when a host is disposed.
    /// </summary>
    private const string GuiPass = "per-pass GUI state, reset when a loop installs its UI";
    /// <summary>
    /// Covers the working fields of LayoutSystem but not its Version, which keeps its value between
    /// passes and has a reason of its own.
    /// </summary>
    private const string LayoutPass = "scratch and re-entrancy guard of one layout pass";
    /// <summary>
    /// LogCapture shows why a reset must keep out: it subscribes and turns the console off when
    /// built, and undoes both in Dispose. With one capture around two hosts, clearing the listeners
    /// as the first host is disposed would lose the second host's messages.
    /// </summary>
    private const string LogListeners = "the log's listeners and console switch: each capture removes and restores its own, and may span hosts";

    /// <summary>
    /// The platform's static fields that its resets leave alone, each with the reason; the guard tests
    /// (PlatformStateTests, ProcessStateTests) check every other field of the platform field by field.
    /// </summary>
    internal static readonly (string Field, string Reason)[] Exempt =
    [
        ("Thumpmeter.Platform.Timing.FrameLoop._current", RunningLoop),
        ("Thumpmeter.Platform.Ui.UiRuntime._current", RunningLoop),
        ("Thumpmeter.Platform.Audio.AudioSystem._current", "the running audio system: its dispose clears it"),
        ("Thumpmeter.Platform.Desktop.Windowing.DesktopWindow._open", "the open window: its dispose clears it"),
        ("Thumpmeter.Platform.Desktop.NativeNoise._depth", "the error stream's redirection: each scope undoes its own"),
        ("Thumpmeter.Platform.Desktop.NativeNoise._devNull", "the error stream's redirection: opened once per process"),
        ("Thumpmeter.Platform.Desktop.NativeNoise._terminal", "the error stream's redirection: the terminal's copy, taken once per process"),
        ("Thumpmeter.Platform.Android.JavaRegistry._liveReferences", "a count of live references, each released by its owner"),
        ("Thumpmeter.Platform.Android.JavaRegistry.Classes", "the registered Java classes: each registration replaces its own and Unregister removes it"),
        ("Thumpmeter.Platform.Android.JavaRegistry.Interfaces", "the registered Java interfaces: each registration replaces its own and Unregister removes it"),
        ("Thumpmeter.Platform.Android.JavaInterop.MethodCache", Cache),
        ("Thumpmeter.Platform.Android.JavaProxy.Handlers", Cache),
        ("Thumpmeter.Platform.Audio.Dsp.ResampleKernel.Cache", Cache),
        ("Thumpmeter.Platform.Core.ComponentHookScan.Cache", Cache),
        ("Thumpmeter.Platform.Android.FilePicker._open", "re-entrancy guard of an open pick"),
        ("Thumpmeter.Platform.Core.Lifecycle._batchDepth", "re-entrancy guard of a batch of hooks (per thread)"),
        ("Thumpmeter.Platform.Core.Lifecycle._pending", "the hooks of the running batch (per thread)"),
        ("Thumpmeter.Platform.Logging.PlatformLog.<ConsoleEnabled>k__BackingField", LogListeners),
        ("Thumpmeter.Platform.Logging.PlatformLog.<ConsoleLevel>k__BackingField", LogListeners),
        ("Thumpmeter.Platform.Logging.PlatformLog.MessageLogged", LogListeners),
        ("Thumpmeter.Platform.Logging.PlatformLog.Sinks", LogListeners),
        ("Thumpmeter.Platform.Logging.PlatformLog._dispatching", "re-entrancy guard of a message being handed out"),
        ("Thumpmeter.Platform.Storage.Preferences._store", "the open preference store, which the guard cannot make: AppPaths.Reset closes it"),
        ("Thumpmeter.Platform.Testing.HeadlessHost.<ResetsOnDispose>k__BackingField", "the isolation point itself: the resets every host runs"),
        ("Thumpmeter.Platform.Desktop.Input.KeyMap.ByCode", ConstantTable),
        ("Thumpmeter.Platform.Text.GlyphCoverage.<Samples>k__BackingField", ConstantTable),
        ("Thumpmeter.Platform.Text.RichText.Names", ConstantTable),
        ("Thumpmeter.Platform.ImmediateGui.Gui.<Color>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui.<Enabled>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui.<LastEditTime>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui.<ScrollBarWidth>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui.<Skin>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui.<TooltipDelay>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui.ScrollViews", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.Gui._maskCache", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout.<LastRect>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout.<Spacing>k__BackingField", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout.ContentSizes", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout.Free", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout.Stack", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout.Trailing", GuiPass),
        ("Thumpmeter.Platform.ImmediateGui.GuiLayout._frame", GuiPass),
        ("Thumpmeter.Platform.Ui.Canvas._nextSequence", "a sequence number that only grows"),
        ("Thumpmeter.Platform.Ui.LayoutSystem.<Version>k__BackingField", "a version number that only grows"),
        ("Thumpmeter.Platform.Ui.LayoutSystem.Children", LayoutPass),
        ("Thumpmeter.Platform.Ui.LayoutSystem._flexible", LayoutPass),
        ("Thumpmeter.Platform.Ui.LayoutSystem._remeasure", LayoutPass),
        ("Thumpmeter.Platform.Ui.LayoutSystem._running", LayoutPass),
        ("Thumpmeter.Platform.Ui.LayoutSystem._sizes", LayoutPass),
    ];

    /// <summary>Puts every process-wide static of the platform back to a fresh process's state.</summary>
    public static void ResetAll()
    {
        // Only the reset half of each pair is used here; the covered types are a declaration and
        // do not affect what is run.
        foreach (var (reset, _) in Steps)
        {
            // Nothing catches an exception here, so a step that throws ends the loop: if
            // TextResources.Reset failed, AppPaths, Fonts and FileBrowserTexts would keep their
            // state.
            reset();
        }
    }
}
