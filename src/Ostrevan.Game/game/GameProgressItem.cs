using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Scene;

namespace Ostrevan.Data.Progression
{
    /// <summary>A chapter of the run: where it starts, its title and subtitle keys, its puzzles and the events that open it.</summary>
    [Serializable]
    public class GameProgressItem : IGameProgressItem
    {
        /// <summary>Localisation key of the chapter's title; also its analytics name.</summary>
        public string chapterName;
        public Location startLocation;
        /// <summary>Localisation key of the subtitle shown under the title.</summary>
        public string startMessage;
        public List<GamePuzzleItem> puzzles = new();
        List<IGamePuzzleItem> puzzlesList = new();
        public List<string> achieventEventNamesOnStart = new();

        public string ChapterName => chapterName;
        public Location StartLocation => startLocation;
        public string StartMessage => startMessage;
        /// <summary>The puzzles as built by <see cref="Init"/>.</summary>
        public List<IGamePuzzleItem> Puzzles => puzzlesList;
        public List<string> AchieventEventNamesOnStart => achieventEventNamesOnStart;

        /// <summary>Builds <see cref="Puzzles"/> afresh from the designer list (empty entries left out) and prepares each.</summary>
        public void Init()
        {
            puzzlesList = new List<IGamePuzzleItem>();
            if (puzzles == null) return;
            foreach (var p in puzzles)
            {
                if (p == null) continue;
                puzzlesList.Add(p);
                p.Init();
            }
        }
    }

    /// <summary>A puzzle of a chapter: what it switches on and off, and the items it places.</summary>
    [Serializable]
    public class GamePuzzleItem : IGamePuzzleItem
    {
        public string puzleName;
        public List<SceneObject> objectsToSetActive = new();
        public List<Interactable> interactables = new();
        public List<IGrabbableItemDataAsset> puzleItemsToUse = new();
        List<IGrabbableItemDataAsset> puzleItemsList = new();
        List<IInteractable> interactablesList = new();

        public string PuzzleName => puzleName;
        public List<SceneObject> ObjectsToSetActive => objectsToSetActive;
        public List<IGrabbableItemDataAsset> PuzleItemsToUse => puzleItemsList;
        public List<IInteractable> Interactables => interactablesList;

        public void Init()
        {
            puzleItemsList = new List<IGrabbableItemDataAsset>();
            if (puzleItemsToUse != null) puzleItemsList.AddRange(puzleItemsToUse);
            interactablesList = new List<IInteractable>();
            if (interactables != null) foreach (var i in interactables) interactablesList.Add(i);
        }
    }
}
