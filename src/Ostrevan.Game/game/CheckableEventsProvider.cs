// Filled in with its own module.
namespace Ostrevan.Game.Interaction
{
    public class CheckableEventsProvider : Ostrevan.Game.Interaction.ICheckableEventsProvider
    {
#pragma warning disable CS0067
        public event System.Action<string> OnAddCheckableEvent;
#pragma warning restore CS0067
        public Ostrevan.Game.Interaction.ICheckableSimpleEvent GetCheckableEvent(string name) => default(Ostrevan.Game.Interaction.ICheckableSimpleEvent);
        public void Reset() { }
    }
}
