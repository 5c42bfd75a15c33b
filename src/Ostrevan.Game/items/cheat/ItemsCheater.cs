using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;
using Ostrevan.Game.Scene;

namespace Ostrevan.Data.Progression.Cheat
{
    public interface IItemsCheater
    {
        IGrabbable GetNextItem();
        ICheatItem LastProvidedItem { get; }
        List<ICheatItem> CheatItems { get; }
        bool CanCheat { get; }
        event Action OnNoMoreItems;
        void AddCheatItems(List<ICheatItem> items);
    }

    /// <summary>One mission's skip list: the cheat items under this object, in hierarchy order.</summary>
    public class ItemsCheater : Component, IItemsCheater
    {
        protected List<ICheatItem> cheatItems;
        protected int lastItem;
        bool collected;

        public event Action OnNoMoreItems;

        protected override void Start() => Collect();

        void Collect()
        {
            if (collected) return;
            collected = true;
            var found = new List<ICheatItem>();
            Gather(SceneObject, found, true);
            // Items appended before the start (the common list) stay after the mission's own.
            if (cheatItems != null) found.AddRange(cheatItems);
            cheatItems = found;
        }

        static void Gather(SceneObject o, List<ICheatItem> into, bool self)
        {
            if (!self && !o.ActiveSelf) return;
            foreach (var c in o.GetComponents<ICheatItem>()) into.Add(c);
            foreach (var child in o.Transform.Children) Gather(child.SceneObject, into, false);
        }

        public bool CanCheat { get { Collect(); return cheatItems != null && lastItem < cheatItems.Count; } }

        public ICheatItem LastProvidedItem => lastItem < 1 || cheatItems == null ? null : cheatItems[lastItem - 1];

        public List<ICheatItem> CheatItems { get { Collect(); return new List<ICheatItem>(cheatItems); } }

        public int NextIndex => lastItem;

        /// <summary>Whether a press would still hand something out: an entry ahead whose item the player does not have.</summary>
        public bool HasItemsLeft
        {
            get
            {
                Collect();
                if (cheatItems == null) return false;
                for (int i = lastItem; i < cheatItems.Count; i++)
                    // An entry of another kind can only be known by taking it: it counts as left.
                    if (cheatItems[i] is not CheatItemBasic basic || !basic.AlreadyObtained) return true;
                return false;
            }
        }

        /// <summary>Steps the list back so the entry at that index is tried again.</summary>
        public void Rewind(int index)
        {
            if (index >= 0 && index < lastItem) lastItem = index;
        }

        public void AddCheatItems(List<ICheatItem> items)
        {
            Collect();
            if (items != null) cheatItems.AddRange(items);
        }

        public IGrabbable GetNextItem()
        {
            Collect();
            if (cheatItems == null || lastItem >= cheatItems.Count) return null;
            IGrabbable item = null;
            while (item == null && lastItem < cheatItems.Count)
            {
                item = cheatItems[lastItem].GrabbableItem;
                lastItem++;
            }
            if (lastItem >= cheatItems.Count) OnNoMoreItems?.Invoke();
            return item;
        }
    }

    /// <summary>A mission's skip list and the chapter it belongs to.</summary>
    [Serializable]
    public class ItemsCheaterMission
    {
        public ItemsCheater ItemsCheater;
        public Location ChapterStartLocation;
    }
}
