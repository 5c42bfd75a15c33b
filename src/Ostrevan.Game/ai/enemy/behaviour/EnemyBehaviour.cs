using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// Base of every enemy behaviour: holds this state's slice of the enemy's transition table and
/// answers each question with it. Concrete behaviours do their own work first, then return the
/// base answer or a state of their own.
/// </summary>
public abstract class EnemyBehaviour : Component, IEnemyBehaviour
{
    Action<Vector3> onTargetNewPositionFound;
    Action onEndBehaviour;
    Action onOpenEyes;
    Action onCloseEyes;

    Dictionary<Transition, State> transitionToStateDictionary;
    bool isAgressiveBehaviour;

    protected IEnemyAnimator enemyAnimator;

    // The brain leaves and listens again at every change of behaviour, beside the voices that stay: the caches
    // hand back the lists it had before instead of building new ones.
    readonly HandlerCache<Action<Vector3>> targetHandlers = new(2);
    readonly HandlerCache<Action> endHandlers = new(2), openHandlers = new(2), closeHandlers = new(2);

    public virtual event Action<Vector3> OnTargetNewPositionFound
    {
        add => targetHandlers.Add(ref onTargetNewPositionFound, value);
        remove => targetHandlers.Remove(ref onTargetNewPositionFound, value);
    }

    public virtual event Action OnEndBehaviour
    {
        add => endHandlers.Add(ref onEndBehaviour, value);
        remove => endHandlers.Remove(ref onEndBehaviour, value);
    }

    public virtual event Action OnOpenEyes
    {
        add => openHandlers.Add(ref onOpenEyes, value);
        remove => openHandlers.Remove(ref onOpenEyes, value);
    }

    public virtual event Action OnCloseEyes
    {
        add => closeHandlers.Add(ref onCloseEyes, value);
        remove => closeHandlers.Remove(ref onCloseEyes, value);
    }

    public State MyState { get; protected set; }

    public virtual bool IsAgressiveBehaviour
    {
        get => isAgressiveBehaviour;
        protected set => isAgressiveBehaviour = value;
    }

    /// <summary>The animator layer given by the last <see cref="BeginBehaviour"/>.</summary>
    protected IEnemyAnimator EnemyAnimator => enemyAnimator;

    // The base never raises its events; these let the concrete behaviours do it.
    protected void RaiseTargetNewPositionFound(Vector3 position) => onTargetNewPositionFound?.Invoke(position);
    protected void RaiseEndBehaviour() => onEndBehaviour?.Invoke();
    protected void RaiseOpenEyes() => onOpenEyes?.Invoke();
    protected void RaiseCloseEyes() => onCloseEyes?.Invoke();

    /// <summary>Adds one entry of the enemy's table; called by the brain while it builds the table.</summary>
    public void SetOnTransition(Transition stateTransition, State nextState)
    {
        transitionToStateDictionary ??= new Dictionary<Transition, State>();
        if (transitionToStateDictionary.TryGetValue(stateTransition, out var held))
        {
            // Keep the first entry so the enemy's conduct does not depend on list order beyond it.
            Engine?.Log.Error($"{GetType().Name} ({MyState}): the transition table has a second entry for {stateTransition} (→ {nextState}); keeping → {held}");
            return;
        }
        transitionToStateDictionary.Add(stateTransition, nextState);
    }

    /// <summary>Whether this behaviour holds an entry for the trigger (for checks and tools).</summary>
    public bool HasTransition(Transition transition) => transitionToStateDictionary != null && transitionToStateDictionary.ContainsKey(transition);

    protected State GetNextState(Transition transition)
        => transitionToStateDictionary != null && transitionToStateDictionary.TryGetValue(transition, out var next) ? next : MyState;

    // One finished task per state, all made with the behaviour: the brain asks at every sighting, loss and
    // arrival, and a fresh task each time was most of what a chase allocated.
    Task<State>[] answers = AllAnswers();

    static Task<State>[] AllAnswers()
    {
        var answers = new Task<State>[8];
        foreach (var state in Enum.GetValues<State>())
            if ((uint)(int)state < (uint)answers.Length) answers[(int)state] = Task.FromResult(state);
        return answers;
    }

    /// <summary>A completed task holding the state, shared by every answer of that state.</summary>
    protected Task<State> Answer(State state)
    {
        int i = (int)state;
        if ((uint)i >= 64u) return Task.FromResult(state);
        if (answers == null || answers.Length <= i) Array.Resize(ref answers, Math.Max(i + 1, 8));
        return answers[i] ??= Task.FromResult(state);
    }

    public virtual Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        this.enemyAnimator = enemyAnimator;
        return Task.CompletedTask;
    }

    public virtual void SetBehaviourFinished() { }

    public virtual Task<State> DoOnTargetReached(CancellationToken cancellationToken) => Answer(GetNextState(Transition.TargetReached));

    /// <summary>
    /// The brain's arrival question: by default <see cref="DoOnTargetReached"/>. A behaviour that first waits may
    /// answer null instead and hand the state to <paramref name="listener"/> once its wait ends, so no task is made
    /// for a wait it repeats at every waypoint.
    /// </summary>
    protected internal virtual Task<State> ReachTarget(CancellationToken cancellationToken, IArrivalAnswerListener listener)
        => DoOnTargetReached(cancellationToken);

    public virtual Task<State> DoOnSeePlayer(CancellationToken cancellationToken) => Answer(GetNextState(Transition.SeePlayer));

    public virtual Task<State> DoOnStopSeeingPlayer(CancellationToken cancellationToken) => Answer(GetNextState(Transition.StopSeeingPlayer));

    /// <summary>An alarm is first met as a noise (the concrete behaviour's own reaction), then answered from the table.</summary>
    public virtual async Task<State> DoOnAlarm(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        await DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
        return GetNextState(Transition.Alarm);
    }

    public virtual Task<State> DoOnEndState(CancellationToken cancellationToken) => Answer(GetNextState(Transition.EndState));

    public virtual Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
        => Answer(GetNextState(Transition.HearNoise));

    public virtual Task<State> DoOnCure(CancellationToken cancellationToken) => Answer(GetNextState(Transition.Cure));
}

/// <summary>Hears the answer to an arrival that a behaviour gives after a wait of its own.</summary>
public interface IArrivalAnswerListener
{
    void ArrivalAnswered(IEnemyBehaviour behaviour, State next);
}
