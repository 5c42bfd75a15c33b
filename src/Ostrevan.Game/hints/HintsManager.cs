/*
 * Collects the hints and the recipe a run unlocks and hands them to the diary view. Sources
 * register through AddInteractableHint, which hooks OnShowHint to their event; each showing then
 * appends a line and raises OnAddHint. Recipes arrive by a direct call to OnShowRecipe and replace
 * the one held before. OnStartGame begins fresh lists while OnEndGame only unhooks the sources, so
 * the lines stay readable until the next run. Inject has to come before Start, which subscribes to
 * the restarter only if it has one.
 */
using Ostrevan.Analytics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Localization;
using Ostrevan.Views;

namespace Ostrevan.Game.Hints
{
    /// <summary>
    /// The diary's keeper for the whole application: every hint unlocked in this run goes into it, is reported
    /// and raises the diary badge's notification.
    /// </summary>
    public class HintsManager : Ostrevan.Engine.Scene.Component, IHintsManager
    {
        public Color hintMessageColor = new(1f, 0.86f, 0.55f, 1f);
        public Sprite videoIcon;
        public Sprite hintIcon;
        /// <summary>Localisation key of the diary's first line; may be empty.</summary>
        public string tips_info = "";

        protected List<IInteractableHint> hints = new();
        protected List<string> currentHints = new();
        protected List<string> currentRecipeData = new();
        protected IDiaryUIView diaryView;
        protected IGameRestarter gameRestarter;
        protected IAnalyticsService analyticsService;
        protected ILocalizationService localizationService;
        /// <summary>
        /// One delegate, made in the constructor and used for hooking and unhooking, so registering
        /// a source creates no new one.
        /// </summary>
        readonly Action<string, string> showHandler;
        bool subscribed;

        public HintsManager() => showHandler = OnShowHint;

        public event Action OnAddHint;

        public void Inject(ICanvasRoot canvasRoot = null, IGameRestarter gameRestarter = null, IAnalyticsService analyticsService = null, ILocalizationService localizationService = null)
        {
            diaryView = canvasRoot?.DiaryView;
            this.gameRestarter = gameRestarter;
            this.analyticsService = analyticsService;
            this.localizationService = localizationService;
        }

        public List<IInteractableHint> Hints => hints;
        public Sprite VideoIcon => videoIcon;
        public Sprite HintIcon => hintIcon;
        public Color HintMessageColor => hintMessageColor;
        /// <summary>The diary's lines of this run, in unlock order after the optional tips line.</summary>
        public IReadOnlyList<string> CurrentHints => currentHints;
        public IReadOnlyList<string> CurrentRecipeData => currentRecipeData;

        protected override void Start()
        {
            // The flag keeps a repeated Start from subscribing twice, and it stays false without a
            // restarter, so OnDestroy then has nothing to undo.
            if (subscribed || gameRestarter == null) return;
            subscribed = true;
            gameRestarter.OnStartGame += OnStartGame;
            gameRestarter.OnEndGame += OnEndGame;
        }

        protected override void OnDestroy()
        {
            if (subscribed)
            {
                gameRestarter.OnStartGame -= OnStartGame;
                gameRestarter.OnEndGame -= OnEndGame;
                subscribed = false;
            }
            Unsubscribe();
        }

        void OnStartGame()
        {
            // New lists instead of Clear, so a list already handed to the view or to a reader
            // keeps its lines. Sources are not unhooked here: once the old list is replaced,
            // Unsubscribe can no longer reach what was in it.
            hints = new List<IInteractableHint>();
            currentHints = new List<string>();
            // Without a localisation service, or when it returns null, the key itself becomes the
            // line.
            if (!string.IsNullOrEmpty(tips_info)) currentHints.Add(localizationService?.GetLocalizedText(tips_info) ?? tips_info);
            currentRecipeData = new List<string>();
        }

        void OnEndGame() => Unsubscribe();

        void Unsubscribe()
        {
            if (hints == null) return;
            // The list is left filled, so this can run at the end of a game and again in
            // OnDestroy: removing a handler that is not attached does nothing.
            foreach (var h in hints) if (h != null) h.OnShowHint -= showHandler;
        }

        public void AddInteractableHint(IInteractableHint hint)
        {
            if (hint == null) return;
            hints ??= new List<IInteractableHint>();
            hints.Add(hint);
            // Removing first leaves one handler per source: a source registered twice stands twice
            // in the list but still adds one line per showing.
            hint.OnShowHint -= showHandler;
            hint.OnShowHint += showHandler;
        }

        public void OnShowHint(string hintKey, string hintMessage)
        {
            // A null key drops the whole call, while a null message still adds an empty line.
            // Repeats are not filtered here; InteractableHint raises its event only at an entry's
            // first showing.
            if (hintKey == null) return;
            analyticsService?.CustomEvent("HintUnlocked", new Dictionary<string, object> { ["HintName"] = hintKey });
            currentHints.Add(hintMessage ?? "");
            OnAddHint?.Invoke();
        }

        public void OnShowRecipe(string recipePwd, string recipeTitle, List<string> recipe_items)
        {
            analyticsService?.CustomEvent("RecipeHintUnlocked", new Dictionary<string, object> { ["Recipe"] = recipePwd ?? "" });
            // The title is always at index 0 and the items follow, so a recipe with three items
            // gives four entries.
            var data = new List<string> { recipeTitle ?? "" };
            if (recipe_items != null) data.AddRange(recipe_items);
            currentRecipeData = data;
            OnAddHint?.Invoke();
        }

        public void OpenHintsMenu(CancellationToken cancellationToken) => OpenDiary(cancellationToken).Forget("Open diary");

        async Task OpenDiary(CancellationToken cancellationToken)
        {
            if (diaryView == null)
            {
                Engine?.Log.Warning("HintsManager: no diary view");
                return;
            }
            await diaryView.Show(cancellationToken);
            // The lists are read only after the view has finished showing, so a hint unlocked
            // while it opens is included.
            diaryView.UpdateContent(currentHints, currentRecipeData);
        }
    }
}
