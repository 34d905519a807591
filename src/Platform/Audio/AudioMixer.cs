namespace Thumpmeter.Platform.Audio;

/// <summary>
/// A mixer: a tree of groups under <see cref="Master"/> and named float parameters exposed for scripts, each
/// bound to the volume in dB of one group. Main thread.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float SilenceDb = -80f;

    /// <summary>The highest gain a group takes; higher values are clamped.</summary>
    public const float MaximumDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, float Default)> _exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);

    public AudioMixer(string name, string masterName = "Master")
    {
        Name = name;
        Master = new AudioMixerGroup(masterName, this, null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.AudioMixer != this)
        {
            throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        }

        var group = new AudioMixerGroup(name, this, parent ?? Master);
        _groups.Add(group);
        Recompute();
        return group;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> in dB as the parameter <paramref name="name"/>.</summary>
    public void ExposeVolume(string name, AudioMixerGroup group, float defaultDb = 0f)
    {
        if (group.AudioMixer != this)
        {
            throw new ArgumentException("the group belongs to another mixer", nameof(group));
        }

        _exposed[name] = (group, defaultDb);
        group.VolumeDb = defaultDb;
        Recompute();
    }

    /// <summary>
    /// Sets an exposed parameter in dB. Values at or below -80 dB, negative infinity and NaN silence the group;
    /// values above +20 dB are clamped. False when no parameter has that name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var binding))
        {
            return false;
        }

        _values[name] = value;
        binding.Group.VolumeDb = float.IsNaN(value) ? float.NegativeInfinity : value;
        Recompute();
        return true;
    }

    /// <summary>The parameter's value as last set (its default when never set); false when it does not exist.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!_exposed.TryGetValue(name, out var binding))
        {
            value = 0f;
            return false;
        }

        value = _values.TryGetValue(name, out var set) ? set : binding.Default;
        return true;
    }

    /// <summary>Returns a parameter to its default.</summary>
    public bool ClearFloat(string name)
    {
        if (!_exposed.TryGetValue(name, out var binding))
        {
            return false;
        }

        _values.Remove(name);
        binding.Group.VolumeDb = binding.Default;
        Recompute();
        return true;
    }

    /// <summary>Linear gain for a level in dB, with the silence and clamp rules of <see cref="SetFloat"/>.</summary>
    public static float DbToGain(float db)
    {
        if (float.IsNaN(db) || db <= SilenceDb)
        {
            return 0f;
        }

        return MathF.Pow(10f, Math.Min(db, MaximumDb) / 20f);
    }

    private void Recompute()
    {
        // Groups are added after their parents, so one pass in order settles every product.
        foreach (var group in _groups)
        {
            var own = DbToGain(group.VolumeDb);
            group.EffectiveGain = group.Parent is null ? own : own * group.Parent.EffectiveGain;
        }
    }

    public override string ToString() => Name;
}
