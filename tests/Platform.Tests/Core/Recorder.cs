/*
 * Turns the life-cycle hooks of a component into strings of the form tag.hook, so that a test can
 * compare the order of calls across several objects with one expected list.
 */
using Thumpmeter.Platform.Core;

namespace Thumpmeter.Platform.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Tests assign one list to several recorders, so that entries interleave in call order.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";

    private void Note(string hook) => Journal.Add($"{Tag}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// The bool is formatted as True or False: gained focus gives r.Focus(True) with the default
    /// tag.
    /// </summary>
    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
