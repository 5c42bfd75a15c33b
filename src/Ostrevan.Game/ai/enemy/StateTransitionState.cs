namespace Ostrevan.Game.IA.Enemy;

/// <summary>One entry of an enemy's table: in <see cref="FromState"/>, on <see cref="Transition"/>, go to <see cref="ToState"/>.</summary>
[Serializable]
public struct StateTransitionState
{
    public State FromState;
    public Transition Transition;
    public State ToState;

    public StateTransitionState(State fromState, Transition transition, State toState)
    {
        FromState = fromState;
        Transition = transition;
        ToState = toState;
    }

    public override readonly string ToString() => $"({FromState}, {Transition}) → {ToState}";
}
