using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Game;
using Ostrevan.Game.Localization;

namespace Ostrevan.Views;

/// <summary>One tab of the diary: 0 hints, 1 recipe.</summary>
[Serializable]
public class DiaryOption
{
    public int optionID;
    public SceneObject content;
    public Transform textsParent;
    /// <summary>Filled at the diary's first start from the active texts under <see cref="textsParent"/>.</summary>
    public List<Text> texts = new();
    /// <summary>The "new" marker on the tab; may be empty.</summary>
    public SceneObject notification;
}

/// <summary>
/// The diary: a hints page and a recipe page chosen by tab buttons, filled by the hints manager. The tab
/// buttons are list positions: <c>tabButtons[i]</c> selects the option whose id is i.
/// </summary>
public class DiaryUIView : View, IDiaryUIView
{
    public Button closeButton;
    public List<DiaryOption> diaryOptions = new();
    public List<Button> tabButtons = new();
    /// <summary>Beside the tab buttons, by list position: the mark each shows while its page is open; may be empty.</summary>
    public List<SceneObject> selectedMarks = new();
    [Inject(Optional = true)] protected ILocalizationService localizationService;
    [Inject(Optional = true)] protected IGameRestarter gameRestarter;
    protected bool recipeUnlocked;

    public event Action OnCloseDiaryActionBegin;
    readonly List<Action> tabHandlers = new();
    bool subscribed;
    int selected;

    public int SelectedOption => selected;

    FirstKeys keys;

    // Tab opened it, so Tab closes it, and so does Escape: read before the game, so that Escape does not also pause.
    protected override void OnEnable() => (keys ??= new FirstKeys(this, ReadKeys)).Enable();
    protected override void OnDisable() => keys?.Disable();

    void ReadKeys()
    {
        if (!Visible || Engine?.GetService<InputSystem>() is not { } input) return;
        if (input.ConsumeKeyDown(Key.Escape) || input.ConsumeKeyDown(Key.Tab)) CloseButtonOnClick();
    }

    // The rows are gathered before the base hides the view: an inactive tree would give none.
    protected override void StartHidden()
    {
        if (!subscribed) Collect();
        base.StartHidden();
    }

    void Collect()
    {
        subscribed = true;
        if (closeButton != null) closeButton.OnClick += CloseButtonOnClick;
        for (int i = 0; i < (tabButtons?.Count ?? 0); i++)
        {
            int id = i;
            Action handler = () => OnOptionSelected(id);
            tabHandlers.Add(handler);
            if (tabButtons[i] != null) tabButtons[i].OnClick += handler;
        }
        if (gameRestarter != null) gameRestarter.OnEndGame += OnEndGame;
        foreach (var option in diaryOptions ?? new())
        {
            if (option == null) continue;
            option.texts = new List<Text>();
            if (option.textsParent != null)
                foreach (var t in option.textsParent.SceneObject.GetComponentsInChildren<Text>())
                    option.texts.Add(t);
            foreach (var t in option.texts) t.SceneObject.Parent?.SetActive(false);
            option.notification?.SetActive(false);
        }
        MarkSelected();
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        if (closeButton != null) closeButton.OnClick -= CloseButtonOnClick;
        for (int i = 0; i < tabHandlers.Count && i < tabButtons.Count; i++)
            if (tabButtons[i] != null) tabButtons[i].OnClick -= tabHandlers[i];
        if (gameRestarter != null) gameRestarter.OnEndGame -= OnEndGame;
    }

    public void UpdateContent(List<string> hints, List<string> recipeData)
    {
        var hintsPage = Page(0);
        if (hintsPage != null)
        {
            int n = hints?.Count ?? 0;
            for (int i = 0; i < hintsPage.texts.Count; i++)
            {
                bool used = i < n;
                Row(hintsPage.texts[i])?.SetActive(used);
                if (used) hintsPage.texts[i].text = hints[i] ?? "";
            }
        }
        var recipePage = Page(1);
        if (recipeData != null && recipeData.Count > 0)
        {
            SetTabInteractable(1, true);
            if (!recipeUnlocked)
            {
                recipePage?.notification?.SetActive(true);
                recipeUnlocked = true;
            }
            if (recipePage == null) return;
            for (int i = 0; i < recipePage.texts.Count; i++)
            {
                bool used = i < recipeData.Count;
                Row(recipePage.texts[i])?.SetActive(used);
                if (!used) continue;
                recipePage.texts[i].text = i == 0 ? ViewText.Localize(localizationService, recipeData[0]) : recipeData[i] ?? "";
            }
        }
        else SetTabInteractable(1, false);
    }

    public void CloseButtonOnClick()
    {
        OnCloseDiaryActionBegin?.Invoke();
        Hide(CancellationToken.None).Forget("DiaryUIView.Hide");
    }

    /// <summary>Shows the page of that option id and hides the others.</summary>
    public void OnOptionSelected(int optionID)
    {
        selected = optionID;
        DiaryOption chosen = null;
        foreach (var option in diaryOptions ?? new())
        {
            if (option == null) continue;
            option.content?.SetActive(false);
            if (chosen == null && option.optionID == optionID) chosen = option;
        }
        MarkSelected();
        if (chosen == null) return;
        chosen.content?.SetActive(true);
        if (chosen.notification != null && chosen.notification.ActiveSelf) chosen.notification.SetActive(false);
    }

    void OnEndGame()
    {
        SetTabInteractable(1, false);
        OnOptionSelected(0);
        Page(1)?.notification?.SetActive(false);
        recipeUnlocked = false;
    }

    // The open page's tab wears its mark: the tabs alone do not tell which page is shown.
    void MarkSelected()
    {
        if (selectedMarks == null) return;
        for (int i = 0; i < selectedMarks.Count; i++)
            if (selectedMarks[i] != null && !selectedMarks[i].IsDestroyed) selectedMarks[i].SetActive(i == selected);
    }

    DiaryOption Page(int id) => diaryOptions?.Find(o => o != null && o.optionID == id);

    static SceneObject Row(Text t) => t?.SceneObject.Parent;

    void SetTabInteractable(int position, bool on)
    {
        if (tabButtons != null && position < tabButtons.Count && tabButtons[position] != null) tabButtons[position].interactable = on;
    }
}
