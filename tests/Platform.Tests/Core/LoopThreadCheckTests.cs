using System.Numerics;
using Thumpmeter.Platform.Audio;
using Thumpmeter.Platform.Core;
using Thumpmeter.Platform.Testing;

namespace Thumpmeter.Platform.Tests.Core;

/// <summary>The main thread owns the scene: in debug builds its mutators fail at once, naming themselves, when called from another thread.</summary>
public sealed class LoopThreadCheckTests
{
    private sealed class Probe : Component;

    public static TheoryData<string> Mutators => new(Calls.Keys);

    private static readonly Dictionary<string, Action<SceneObject>> Calls = new()
    {
        ["AddComponent"] = o => o.AddComponent<Probe>(),
        ["AddComponent (by type)"] = o => o.AddComponent(typeof(Probe)),
        ["Destroy"] = o => SceneObject.Destroy(o),
        ["Destroy (component)"] = o => Component.Destroy(o.GetComponent<AudioSource>()),
        ["SetActive"] = o => o.SetActive(false),
        ["LocalPosition"] = o => o.Transform.LocalPosition = Vector3.One,
        ["LocalRotation"] = o => o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0),
        ["LocalScale"] = o => o.Transform.LocalScale = Vector3.One * 2,
        ["Position"] = o => o.Transform.Position = Vector3.One,
        ["SetParent"] = o => o.Transform.SetParent(null),
        ["SetSiblingIndex"] = o => o.Transform.SetSiblingIndex(0),
        ["Play"] = o => o.GetComponent<AudioSource>()!.Play(),
        ["Stop"] = o => o.GetComponent<AudioSource>()!.Stop(),
    };

    [Theory]
    [MemberData(nameof(Mutators))]
    public void A_scene_mutator_called_from_another_thread_fails_naming_itself(string mutator)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var target = new SceneObject("target", parent.Transform);
        target.AddComponent<AudioSource>(s => s.Clip = AudioClip.Create("tone", 4800, 1, 48000));

        Exception? thrown = null;
        var other = new Thread(() => thrown = Record.Exception(() => Calls[mutator](target)));
        other.Start();
        other.Join();

#if DEBUG
        var failure = Assert.IsType<InvalidOperationException>(thrown);
        Assert.Matches(@"^\w+ was called on thread \d+; it belongs to the main thread \(\d+\)$", failure.Message);
        Assert.Contains(mutator.Split(' ')[0], failure.Message);
#else
        Assert.Null(thrown);
#endif
        // On the loop's own thread the same call is fine.
        Calls[mutator](target);
    }
}
