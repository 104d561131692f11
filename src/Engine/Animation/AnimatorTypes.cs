namespace Vesk.Engine.Animation;

/// <summary>What a layer's current (or next) state is and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, bool loop, string name)
    {
        this.fullPathHash = fullPathHash;
        this.shortNameHash = shortNameHash;
        this.tagHash = tagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
        Name = name;
    }

    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; }

    /// <summary>Hash of the state's own name.</summary>
    public int shortNameHash { get; }

    public int nameHash => fullPathHash;

    public int tagHash { get; }

    /// <summary>Played fraction: 1 at the end of the first play; a looping state goes on past 1 (2.5 = halfway through the third loop).</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one play at speed 1 (0 for a state without motion).</summary>
    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    /// <summary>"Layer.State", or empty for no state.</summary>
    public string Name { get; }

    /// <summary>True for the state's own name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == fullPathHash || h == shortNameHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;

    public override string ToString() => Name + " @ " + normalizedTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The cross-fade a layer is in.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(int nameHash, int userNameHash, float normalizedTime, float duration, bool anyState)
    {
        this.nameHash = nameHash;
        this.userNameHash = userNameHash;
        this.normalizedTime = normalizedTime;
        this.duration = duration;
        this.anyState = anyState;
    }

    /// <summary>Hash of "Layer.From -> Layer.To".</summary>
    public int nameHash { get; }

    /// <summary>Hash of the transition's user name.</summary>
    public int userNameHash { get; }

    /// <summary>Progress 0..1.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds.</summary>
    public float duration { get; }

    public bool anyState { get; }

    public bool IsName(string name) => Animator.StringToHash(name) == nameHash;

    public bool IsUserName(string name) => Animator.StringToHash(name) == userNameHash;
}

/// <summary>A clip a layer plays, with its weight in the pose.</summary>
public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    public AnimationClip clip { get; }

    public float weight { get; }
}

/// <summary>Called as an animator's states are entered, played and left (attach with <see cref="Animator.AddStateHook"/>).</summary>
public interface IAnimatorStateHook
{
    /// <summary>The state became current or the target of a cross-fade.</summary>
    void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
    }

    /// <summary>Every update while the state is evaluated.</summary>
    void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
    }

    /// <summary>The state stopped being evaluated.</summary>
    void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
    }
}

/// <summary>A component on the animator's object that receives every animation event of its clips.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}

/// <summary>A component whose visual properties clips can animate by name ("color.a", "material._Alpha" ...).</summary>
public interface IAnimatableProperties
{
    /// <summary>The property's current value; false when this component has no such property.</summary>
    bool TryGetAnimatedFloat(string property, out float value);

    void SetAnimatedFloat(string property, float value);
}
