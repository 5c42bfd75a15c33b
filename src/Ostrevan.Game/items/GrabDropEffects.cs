using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;
using Ostrevan.Utils;

namespace Ostrevan.Game.Items;

/// <summary>A bool animator parameter and the value to give it.</summary>
[Serializable]
public class AnimatorBoolParameter
{
    public string parameterName;
    public bool parameterValue;
}

/// <summary>Sets a bool on an animator when the item is dropped.</summary>
public class AnimatorParameterOnDrop : OnDrop
{
    public Animator animator;
    public string parameterName;
    public bool parameterValue = true;

    public override void DoOnDrop()
    {
        if (animator == null) { Engine?.Log.Warning($"AnimatorParameterOnDrop on '{SceneObject?.Name}': no animator"); return; }
        animator.SetBool(parameterName, parameterValue);
    }
}

/// <summary>Sets animator bools on enable, grab and drop.</summary>
public class AnimatorParameterOnGrabDrop : OnGrabDrop
{
    public Animator animator;
    public AnimatorBoolParameter onEnableData;
    public AnimatorBoolParameter onGrabData;
    public AnimatorBoolParameter onDropData;

    protected override void OnEnable() => Set(onEnableData);

    void Set(AnimatorBoolParameter data)
    {
        if (animator == null || data == null || string.IsNullOrEmpty(data.parameterName)) return;
        animator.SetBool(data.parameterName, data.parameterValue);
    }

    public override void DoOnDrop() => Set(onDropData);
    public override void DoOnGrab() => Set(onGrabData);
    public override void DoOnHide() { }
    public override void DoOnShow() { }
    public override void DoOnUpdate() { }
}

/// <summary>Holds a checkable event achieved exactly while the item is carried.</summary>
public class CheckableEventOnGrabDrop : Component, IOnGrab, IOnDrop
{
    public string eventToAchieveIfObjectOnHand;
    [Inject] public ICheckableEventsProvider checkableEventsProvider;

    ICheckableSimpleEvent Event
    {
        get
        {
            if (checkableEventsProvider == null || string.IsNullOrEmpty(eventToAchieveIfObjectOnHand))
            {
                Engine?.Log.Warning($"CheckableEventOnGrabDrop on '{SceneObject?.Name}': no registry or no event name");
                return null;
            }
            return checkableEventsProvider.GetCheckableEvent(eventToAchieveIfObjectOnHand);
        }
    }

    public void DoOnGrab() => Event?.Achieve();
    public void DoOnDrop() => Event?.Fail();
    public void DoOnUpdate() { }
    public void DoOnHide() { }
    public void DoOnShow() { }
}

/// <summary>Fails a checkable event when the item is dropped.</summary>
public class FailCheckableEventOnDrop : OnDrop
{
    public string eventToFailOnDropName;
    [Inject] public ICheckableEventsProvider checkableEventsProvider;

    public override void DoOnDrop()
    {
        if (checkableEventsProvider == null || string.IsNullOrEmpty(eventToFailOnDropName))
        {
            Engine?.Log.Warning($"FailCheckableEventOnDrop on '{SceneObject?.Name}': no registry or no event name");
            return;
        }
        checkableEventsProvider.GetCheckableEvent(eventToFailOnDropName).Fail();
    }
}

/// <summary>A grab reaction that does nothing; the arms play the grab through the hand.</summary>
public class PlayAnimationOnGrab : OnGrab
{
    public override void DoOnGrab() { }
    public override void DoOnHide() { }
    public override void DoOnShow() { }
    public override void DoOnUpdate() { }
}

/// <summary>Plays a 3D sound where the item lands and lets the enemies hear it.</summary>
public class PlaySoundOnDrop : OnDrop
{
    public string audioName;
    public NoiseIntensity noiseIntensity = NoiseIntensity.Medium;
    [Inject] public IAudioProvider audioProvider;
    [Inject] public INoiseManager noiseManager;

    public override void DoOnDrop()
    {
        if (!string.IsNullOrEmpty(audioName)) audioProvider?.Play3DSoundAtTransform(audioName, Transform, 1f, 1f, 0f);
        noiseManager?.AddNoise(Transform.Position, noiseIntensity);
    }
}

/// <summary>Turns the item to fixed world angles when dropped.</summary>
public class SetRotationOnDrop : OnDrop
{
    /// <summary>Euler degrees.</summary>
    public Vector3 rotation;

    public override void DoOnDrop() => Transform.EulerAngles = rotation;
}

/// <summary>Silences whatever the item was playing when the player picks it up.</summary>
public class StopSoundsOfTransformOnGrab : OnGrab
{
    [Inject] public IAudioProvider audioProvider;

    public override void DoOnGrab() => audioProvider?.StopAll3DSoundOfTransform(Transform);
    public override void DoOnHide() { }
    public override void DoOnShow() { }
    public override void DoOnUpdate() { }
}

/// <summary>Swaps two objects once, on the first drop that finds the first on and the second off.</summary>
public class SwitchBetweenObjectsOnDrop : OnDrop
{
    public SceneObject objectActiveOnBegin;
    public SceneObject objectUnactiveOnBegin;

    public override void DoOnDrop()
    {
        if (objectActiveOnBegin == null || objectUnactiveOnBegin == null) return;
        if (!objectActiveOnBegin.ActiveInHierarchy || objectUnactiveOnBegin.ActiveInHierarchy) return;
        objectActiveOnBegin.SetActive(false);
        objectUnactiveOnBegin.SetActive(true);
    }
}
