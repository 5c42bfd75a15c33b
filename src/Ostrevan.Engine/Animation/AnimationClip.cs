namespace Ostrevan.Engine.Animation;

/// <summary>A clip as data. Fleshed out with its module (key frames, events, bone curves).</summary>
public class AnimationClip
{
    public string name = "";
    /// <summary>Seconds.</summary>
    public float length;
    public bool loop;

    public override string ToString() => name;
}
