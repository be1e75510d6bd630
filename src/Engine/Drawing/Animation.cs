namespace Paintrail.Engine;

/// <summary>
/// Picks sprite frames from a controller's parameters. A character's set is replaceable as a whole
/// (switching characters swaps the set, not the controller).
/// </summary>
public abstract class AnimationSet
{
    public string Name { get; init; } = "";
    /// <summary>The sprite to show after <paramref name="time"/> seconds in the current state.</summary>
    public abstract Sprite? Pick(AnimationController controller, float time);
    /// <summary>A name for the state the parameters select (a change restarts the state's time).</summary>
    public virtual string State(AnimationController controller) => "";
}

/// <summary>Named float and bool parameters; every frame it sets its object's sprite from its animation set.</summary>
public sealed class AnimationController : Component
{
    [NotCloned] private Dictionary<string, float> _floats = new();
    [NotCloned] private Dictionary<string, bool> _bools = new();
    private string _state = "";
    private float _stateTime;

    public AnimationSet? Set;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    public string CurrentState => _state;

    public override void OnFrame()
    {
        if (Set == null) return;
        var state = Set.State(this);
        if (state != _state) { _state = state; _stateTime = 0; }
        else _stateTime += Time.FrameTime;
        var sprite = Set.Pick(this, _stateTime);
        var r = GetComponent<SpriteRenderer>();
        if (r != null && sprite != null) r.Sprite = sprite;
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (AnimationController)original;
        _floats = new Dictionary<string, float>(o._floats);
        _bools = new Dictionary<string, bool>(o._bools);
    }
}

/// <summary>A simple set: one frame list per state name, chosen by a function of the parameters.</summary>
public sealed class FrameAnimationSet : AnimationSet
{
    private readonly Dictionary<string, Sprite[]> _states;
    private readonly Func<AnimationController, string> _choose;

    public FrameAnimationSet(Dictionary<string, Sprite[]> states, Func<AnimationController, string> choose, float framesPerSecond = 8f)
    {
        _states = states;
        _choose = choose;
        FramesPerSecond = framesPerSecond;
    }

    public float FramesPerSecond { get; }
    public IReadOnlyDictionary<string, Sprite[]> States => _states;

    public override string State(AnimationController controller) => _choose(controller);

    public override Sprite? Pick(AnimationController controller, float time)
    {
        if (!_states.TryGetValue(State(controller), out var frames) || frames.Length == 0) return null;
        int i = (int)(time * FramesPerSecond) % frames.Length;
        return frames[i];
    }
}
