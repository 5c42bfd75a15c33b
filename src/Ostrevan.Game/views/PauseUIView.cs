using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.UI;

namespace Ostrevan.Views;

/// <summary>
/// The pause screen: continue, back to menu, and the settings that may change mid-run. It only raises its two
/// events; the pause controller shows and hides it. The settings widgets on the controls store the values;
/// this screen applies them to the running game.
/// </summary>
public class PauseUIView : View, IPauseUIView
{
    public Button continueButton;
    public Button backToMenuButton;
    public Slider sensitivitySlider;
    public Slider transparencySlider;
    public Toggle musicCheckbox;
    public Toggle soundCheckbox;
    public Toggle hdCheckbox;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public event Action OnContinueGameActionBegin;
    public event Action OnExitGameActionBegin;
    bool subscribed;

    public Task BackToMenu(CancellationToken cancellationToken) => Hide(cancellationToken);

    protected override void StartHidden()
    {
        base.StartHidden();
        if (subscribed) return;
        subscribed = true;
        if (continueButton != null) continueButton.OnClick += ContinueGameButtonOnClick;
        if (backToMenuButton != null) backToMenuButton.OnClick += BackToMenuButtonOnClick;
        if (sensitivitySlider != null) sensitivitySlider.OnValueChanged += OnUpdateSensitivity;
        if (transparencySlider != null) transparencySlider.OnValueChanged += OnUpdateTransparency;
        if (musicCheckbox != null) musicCheckbox.OnValueChanged += OnUpdateMusic;
        if (soundCheckbox != null) soundCheckbox.OnValueChanged += OnUpdateSound;
        if (hdCheckbox != null) hdCheckbox.OnValueChanged += OnUpdateGraphics;
    }

    protected override void OnDestroy()
    {
        continueButton?.RemoveAllClickListeners();
        backToMenuButton?.RemoveAllClickListeners();
        if (!subscribed) return;
        if (sensitivitySlider != null) sensitivitySlider.OnValueChanged -= OnUpdateSensitivity;
        if (transparencySlider != null) transparencySlider.OnValueChanged -= OnUpdateTransparency;
        if (musicCheckbox != null) musicCheckbox.OnValueChanged -= OnUpdateMusic;
        if (soundCheckbox != null) soundCheckbox.OnValueChanged -= OnUpdateSound;
        if (hdCheckbox != null) hdCheckbox.OnValueChanged -= OnUpdateGraphics;
    }

    public void ContinueGameButtonOnClick() => OnContinueGameActionBegin?.Invoke();

    public void BackToMenuButtonOnClick() => OnExitGameActionBegin?.Invoke();

    void OnUpdateSensitivity(float value)
    {
        if (settings != null && float.IsFinite(value)) settings.SensivityValue = value;
    }

    void OnUpdateTransparency(float value)
    {
        if (settings == null || !float.IsFinite(value)) return;
        settings.Transparency = Math.Clamp(value, 0f, 1f);
        settings.UpdateTransparency();
    }

    void OnUpdateMusic(bool on)
    {
        if (settings != null) settings.Music = on;
        if (on) audioProvider?.UnMuteMusic();
        else audioProvider?.MuteMusic();
    }

    void OnUpdateSound(bool on)
    {
        if (settings != null) settings.Sound = on;
        if (on) audioProvider?.UnMuteSound();
        else audioProvider?.MuteSound();
    }

    void OnUpdateGraphics(bool on)
    {
        if (settings != null) settings.HD = on;
        if (Engine != null) Engine.Application.QualityLevel = on ? 1 : 0;
    }
}
