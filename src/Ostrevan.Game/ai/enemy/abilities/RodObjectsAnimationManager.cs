/*
 * Moves a slider object between two marker transforms and switches a particle object on and off,
 * through public methods that need no particular order. Start also ties SliderOut to the
 * resurrection event of a killable on the same object, if there is one, and OnDestroy unties it.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>Zud's rod: its slider moves in and out and its freezing particles switch when the clips call them.</summary>
public class RodObjectsAnimationManager : Component
{
    public SceneObject slider;
    public Transform sliderInsideTransform;
    public Transform sliderOutsideTransform;
    public float sliderMoveTime = 0.3f;
    public SceneObject freezeParticles;

    IKillable killable;

    protected override void Start()
    {
        killable = GetComponent<IKillable>();
        // Zud comes back to life with the slider out.
        if (killable != null) killable.OnBeResurrected += SliderOut;
    }

    protected override void OnDestroy()
    {
        if (killable != null) killable.OnBeResurrected -= SliderOut;
        killable = null;
    }

    /// <summary>
    /// The marker's position is read once, at the call, so a marker that moves later does not
    /// change where the slider ends. A missing slider or marker means no move, and a negative
    /// sliderMoveTime counts as zero.
    /// </summary>
    void MoveSlider(Transform to)
    {
        if (slider == null || slider.IsDestroyed || to == null) return;
        slider.Transform.DoMove(to.Position, MathF.Max(0f, sliderMoveTime));
    }

    public void SliderIn() => MoveSlider(sliderInsideTransform);
    public void SliderOut() => MoveSlider(sliderOutsideTransform);

    public void EnableFreezeParticles()
    {
        if (freezeParticles == null || freezeParticles.IsDestroyed) return;
        // The object is activated before its particle system is told to play.
        freezeParticles.SetActive(true);
        freezeParticles.GetComponent<ParticleSystem>()?.Play();
    }

    public void DisableFreezeParticles()
    {
        if (freezeParticles != null && !freezeParticles.IsDestroyed) freezeParticles.SetActive(false);
    }
}
