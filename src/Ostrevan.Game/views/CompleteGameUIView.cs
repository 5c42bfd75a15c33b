/*
 * Runs the end-of-game screen as one awaitable flow. ShowGameComplete fills the texts, shows the
 * view, starts the credits after a pause and then waits on a task that OnBackToMenu completes. The
 * tcs field links the two: it is set just before the button is connected and cleared once the wait
 * ends.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Tweening;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Localization;
using Ostrevan.Utils;

namespace Ostrevan.Views;

/// <summary>The end-of-game screen: difficulty header, challenge and lore texts, rolling credits, back to menu.</summary>
public class CompleteGameUIView : View, ICompleteGameUIView
{
    public Text headerText;
    public Text loreText;
    /// <summary>One key per difficulty: Ghost, Easy, Medium, Hard.</summary>
    public List<string> gameModeKeys = new();
    public Text challengeText;
    [Inject(Optional = true)] protected ILocalizationService localizationService;
    public Button backToMenuButton;
    protected TaskCompletionSource<bool> tcs;
    public TweenAnimation creditsAnimation;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    public async Task ShowGameComplete(string header, string challengeUpdateText, string loreUpdateText, CancellationToken cancellationToken)
    {
        int mode = settings != null ? (int)settings.DifficultyMode : 0;
        // The difficulty's number is the index into the keys, and missing settings count as 0.
        // With 4 keys, mode 4 fails the range test and gives an empty key, which is logged.
        string modeKey = gameModeKeys != null && mode >= 0 && mode < gameModeKeys.Count ? gameModeKeys[mode] : "";
        if (string.IsNullOrEmpty(modeKey)) Engine?.Log.Warning($"CompleteGameUIView: no key for difficulty {mode}");
        string modeName = ViewText.Localize(localizationService, modeKey);
        if (headerText != null) headerText.text = ViewText.Localize(localizationService, header).Replace("{0}", modeName);
        if (challengeText != null) challengeText.text = ViewText.Localize(localizationService, challengeUpdateText);
        if (loreText != null) loreText.text = ViewText.Localize(localizationService, loreUpdateText);
        if (creditsAnimation != null)
        {
            // Restart followed by Pause holds the credits at their beginning while the view
            // appears; Play lets them run after the two-second wait.
            creditsAnimation.Enabled = true;
            creditsAnimation.Restart();
            creditsAnimation.Pause();
        }
        await base.Show(cancellationToken);
        if (timeAdapter != null) await timeAdapter.Delay(2000);
        else await new WaitForTaskSeconds(2f);
        creditsAnimation?.Play();
        var source = new TaskCompletionSource<bool>();
        tcs = source;
        if (backToMenuButton != null) backToMenuButton.OnClick += OnBackToMenu;
        else Engine?.Log.Error("CompleteGameUIView: no back-to-menu button; the screen cannot be left");
        await source.Task;
        tcs = null;
        // The hide is not awaited, so the caller goes on while the screen is still closing.
        base.Hide(cancellationToken).Forget("CompleteGameUIView.Hide");
    }

    void OnBackToMenu()
    {
        creditsAnimation?.Kill(true);
        tcs?.TrySetResult(true);
        // The handler is added again on each show, so it must come off here or the next show would
        // connect it twice.
        backToMenuButton?.RemoveAllClickListeners();
    }

    protected override void OnDestroy() => backToMenuButton?.RemoveAllClickListeners();
}
