namespace Ostrevan.Engine.Animation;

/// <summary>A controller as data (states, parameters, layers). Fleshed out with its module.</summary>
public class RuntimeAnimatorController
{
    public string name = "";
    public List<AnimationClip> animationClips = new();

    public override string ToString() => name;
}

/// <summary>A controller with some of its clips replaced by others.</summary>
public class AnimatorOverrideController : RuntimeAnimatorController
{
    public RuntimeAnimatorController runtimeAnimatorController;
    /// <summary>Original clip name to its replacement.</summary>
    public Dictionary<string, AnimationClip> overrides = new();
}
