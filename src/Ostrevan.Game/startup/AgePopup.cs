/*
 * Shows the age question and hands the answer back as a task. Awake prepares the slider and link
 * buttons; ShowAndGetAge then opens the popup and waits on a completion source, which OnAccept
 * completes once the slider's value passes the check. A refused value shows the alert and leaves
 * the question open.
 */
using System.Globalization;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Engine.Web;

namespace Ostrevan.Views;

/// <summary>
/// The age gate, found by type (<c>FindObjectOfType&lt;AgePopup&gt;(true)</c>): asks the player's age until
/// one above <see cref="startAge"/> is accepted, and stores it under "Age".
/// </summary>
public class AgePopup : Component
{
    public const string AgeKey = "Age";

    public SceneObject popup;
    public Button acceptButton;
    public Slider ageSlider;
    public Text ageText;
    public SceneObject alert;
    public int startAge = 1;
    public string userAgreementUrl = "";
    public string privacyPolicyUrl = "";
    /// <summary>Optional link buttons, connected to <see cref="ClickUserAgreement"/> and <see cref="ClickPrivacy"/>.</summary>
    public Button userAgreementButton;
    public Button privacyPolicyButton;

    [Inject(Optional = true)] ISaveLoadService saveLoadService;
    TaskCompletionSource<int> source;

    protected override void Awake()
    {
        if (userAgreementButton != null) userAgreementButton.OnClick += ClickUserAgreement;
        if (privacyPolicyButton != null) privacyPolicyButton.OnClick += ClickPrivacy;
        if (ageSlider == null) { Engine?.Log.Error("AgePopup: no age slider"); return; }
        // Set before the handler is attached, so the label is filled by the direct call below.
        ageSlider.Value = startAge;
        OnUpdateAge(startAge);
        ageSlider.OnValueChanged += OnUpdateAge;
    }

    protected override void OnDestroy()
    {
        if (ageSlider != null) ageSlider.OnValueChanged -= OnUpdateAge;
        if (acceptButton != null) acceptButton.OnClick -= OnAccept;
        if (userAgreementButton != null) userAgreementButton.OnClick -= ClickUserAgreement;
        if (privacyPolicyButton != null) privacyPolicyButton.OnClick -= ClickPrivacy;
    }

    public void OnUpdateAge(float age)
    {
        // Moving the slider withdraws the alert left by a refused answer.
        alert?.SetActive(false);
        if (ageText != null) ageText.text = age.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Completes with the accepted age.</summary>
    public async Task<int> ShowAndGetAge()
    {
        // Created before the button is connected, because OnAccept ignores clicks without a
        // pending source.
        source = new TaskCompletionSource<int>();
        popup?.SetActive(true);
        if (acceptButton != null) acceptButton.OnClick += OnAccept;
        else Engine?.Log.Error("AgePopup: no accept button; the question cannot be answered");
        int age = await source.Task;
        // Clears every click listener on the button, including any added elsewhere.
        acceptButton?.RemoveAllClickListeners();
        Hide();
        return age;
    }

    void OnAccept()
    {
        // Ignores a further click after the answer is in.
        if (source == null || source.Task.IsCompleted) return;
        float value = ageSlider != null ? ageSlider.Value : startAge;
        // The bound is exclusive: with startAge 1, a value of 1 is refused and 2 passes. NaN and
        // infinities are refused too.
        if (!float.IsFinite(value) || value <= startAge)
        {
            alert?.SetActive(true);
            return;
        }
        // Halves go to the even neighbour: 12.5 becomes 12 and 13.5 becomes 14.
        int age = (int)MathF.Round(value, MidpointRounding.ToEven);
        var saver = saveLoadService?.SaveService;
        if (saver != null) saver.SaveIntProperty(AgeKey, age);
        else Engine?.Log.Warning("AgePopup: no settings store; the age is not kept");
        // Completed after the save, so the waiting caller resumes with the age already handed to
        // the store; without a store it still completes.
        source.TrySetResult(age);
    }

    public void ClickUserAgreement() => UrlOpener.Of(Engine)?.Open(userAgreementUrl);

    public void ClickPrivacy() => UrlOpener.Of(Engine)?.Open(privacyPolicyUrl);

    public void Hide() => popup?.SetActive(false);
}
