namespace Quennbrook.Engine;

/// <summary>A named state of a controller: the clip it plays, whether it wraps and how fast it runs.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationController owner, string name, AnimationClip? clip, string? clipName, bool loop, float speed)
    {
        _owner = owner;
        Name = name;
        _clip = clip;
        ClipName = clip?.Name ?? clipName;
        Loop = loop;
        Speed = speed;
    }

    private readonly AnimationController _owner;
    private AnimationClip? _clip;
    private bool _looked;

    public string Name { get; }

    /// <summary>Name of the clip asset, as a controller file gives it.</summary>
    public string? ClipName { get; }

    public bool Loop { get; set; }
    public float Speed { get; set; }

    /// <summary>The state's own clip, found among the controller's assets on first use.</summary>
    public AnimationClip? Clip
    {
        get
        {
            if (_clip == null && !_looked && ClipName != null)
            {
                _looked = true;
                _clip = _owner.Assets.Resolve(ClipName, typeof(AnimationClip)) as AnimationClip;
                if (_clip == null) EngineLog.Warning($"Controller '{_owner.Name}': state '{Name}' names clip '{ClipName}', which is missing");
            }
            return _clip is { IsUnloaded: false } c ? c : null;
        }
    }
}

/// <summary>What an animator plays from: a controller or an override of one.</summary>
public abstract class AnimationControllerAsset : Asset
{
    /// <summary>The controller whose states this one has.</summary>
    public abstract AnimationController Base { get; }

    /// <summary>The clip that state <paramref name="index"/> of <see cref="Base"/> plays here.</summary>
    public abstract AnimationClip? ClipOf(int index);

    public IReadOnlyList<AnimationState> States => Base.StateList;

    /// <summary>Index of the state named <paramref name="name"/>, or -1.</summary>
    public int IndexOf(string name) => Base.StateIndex(name);

    /// <summary>The only layer there is.</summary>
    public const int LayerCount = 1;
}

/// <summary>An animation controller asset: named states on layer 0, the first (or a named one) played at start.</summary>
public sealed class AnimationController : AnimationControllerAsset, IUsesAssets
{
    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private string? _defaultState;

    public AnimationController(string name = "") => Name = name;

    public override AnimationController Base => this;

    internal List<AnimationState> StateList => _states;

    /// <summary>Finds the clips a controller file names; set by the bundle it came from.</summary>
    public IAssetResolver Assets { get; set; } = NoAssets.Instance;

    void IUsesAssets.UseAssets(IAssetResolver assets) => Assets = assets;

    /// <summary>The state played when an animator starts; the first state unless set.</summary>
    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set => _defaultState = value;
    }

    public AnimationState AddState(string name, AnimationClip? clip, bool loop = false, float speed = 1f) =>
        Add(name, clip, null, loop, speed);

    /// <summary>Adds a state whose clip is found by name among <see cref="Assets"/> when first played.</summary>
    public AnimationState AddState(string name, string clipName, bool loop = false, float speed = 1f) =>
        Add(name, null, clipName, loop, speed);

    private AnimationState Add(string name, AnimationClip? clip, string? clipName, bool loop, float speed)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Controller '{Name}' already has a state named '{name}'", nameof(name));
        var s = new AnimationState(this, name, clip, clipName, loop, speed);
        _byName[name] = _states.Count;
        _states.Add(s);
        return s;
    }

    internal int StateIndex(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    public override AnimationClip? ClipOf(int index) => index >= 0 && index < _states.Count ? _states[index].Clip : null;
}

/// <summary>
/// Replaces the clips of named states of a base controller; everything else (states, loop flags,
/// speeds) comes from the base. Any number of animators may play from one override controller,
/// each with its own state and time.
/// </summary>
public sealed class OverrideController : AnimationControllerAsset
{
    private readonly AnimationClip?[] _overrides;

    public OverrideController(AnimationController baseController, string name = "")
    {
        Base = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = name.Length > 0 ? name : baseController.Name + " (override)";
        _overrides = new AnimationClip?[baseController.StateList.Count];
    }

    public override AnimationController Base { get; }

    /// <summary>Number of states whose clip is replaced.</summary>
    public int OverrideCount { get; private set; }

    /// <summary>
    /// Plays <paramref name="clip"/> in state <paramref name="stateName"/> (null puts the base clip back).
    /// False, with a warning, when the base has no such state.
    /// </summary>
    public bool SetOverride(string stateName, AnimationClip? clip)
    {
        int i = Base.StateIndex(stateName);
        if (i < 0 || i >= _overrides.Length)
        {
            EngineLog.Warning($"Override of '{Base.Name}': the controller has no state '{stateName}'");
            return false;
        }
        if (_overrides[i] == null && clip != null) OverrideCount++;
        else if (_overrides[i] != null && clip == null) OverrideCount--;
        _overrides[i] = clip;
        return true;
    }

    /// <summary>The replacing clip of a state, or null when it plays the base clip.</summary>
    public AnimationClip? GetOverride(string stateName)
    {
        int i = Base.StateIndex(stateName);
        return i >= 0 && i < _overrides.Length ? _overrides[i] : null;
    }

    public override AnimationClip? ClipOf(int index)
    {
        if (index >= 0 && index < _overrides.Length && _overrides[index] is { IsUnloaded: false } c) return c;
        return Base.ClipOf(index);
    }
}

/// <summary>An asset that refers to other assets by name and is told where to find them when loaded.</summary>
internal interface IUsesAssets
{
    void UseAssets(IAssetResolver assets);
}
