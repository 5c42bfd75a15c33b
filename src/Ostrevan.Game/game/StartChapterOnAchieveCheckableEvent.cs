using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Scene;

namespace Ostrevan.Data.Progression
{
    /// <summary>
    /// Starts a location's chapter when a checkable event is achieved, whatever chapter runs then. Teleports
    /// start chapters only out of the opening one, so a chapter the player reaches after other wings (the
    /// chapel's closing one, once the seals are on their stands) needs its own start.
    /// </summary>
    public class StartChapterOnAchieveCheckableEvent : Component
    {
        public string eventToCheckName = "";
        public Location location = Location.Church;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

        ICheckableSimpleEvent watched;

        protected override void OnEnable()
        {
            if (watched != null || checkableEventsProvider == null || string.IsNullOrEmpty(eventToCheckName)) return;
            watched = checkableEventsProvider.GetCheckableEvent(eventToCheckName);
            watched.OnAchieve += StartChapter;
        }

        void StartChapter()
        {
            var progress = FindObjectOfType<GameProgressService>();
            if (progress == null)
            {
                Engine?.Log.Warning($"StartChapterOnAchieveCheckableEvent on '{SceneObject?.Path}': no progression; no chapter starts");
                return;
            }
            // Already running (the chapel was the first wing entered): nothing to start again.
            if (progress.CurrentGame != null && progress.CurrentGame.StartLocation == location) return;
            progress.OnStartLocation(location, CancellationToken.None);
        }

        protected override void OnDestroy()
        {
            if (watched != null) watched.OnAchieve -= StartChapter;
        }
    }
}
