using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.UI;
using Ostrevan.UI.Widgets;

namespace Ostrevan.Views;

/// <summary>
/// The pause screen: continue, back to menu, and the settings that may change mid-run. It only raises its two
/// events; the pause controller shows and hides it. The settings widgets on the controls load and store the
/// values; this screen applies each change to the running game.
/// </summary>
public class PauseUIView : View, IPauseUIView
{
    public Button continueButton;
    public Button backToMenuButton;
    public SliderWidget sensitivitySlider;
    public SliderWidget transparencySlider;
    public CheckBoxWidget musicCheckbox;
    public CheckBoxWidget soundCheckbox;
    public CheckBoxWidget hdCheckbox;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public event Action OnContinueGameActionBegin;
    public event Action OnExitGameActionBegin;
    bool subscribed;

    public Task BackToMenu(CancellationToken cancellationToken) => Hide(cancellationToken);

    FirstKeys keys;

    // While the screen is up the game under it hears only the pause key (Escape goes back): a Tab or a C pressed
    // here would otherwise open the diary or crouch behind the screen, found so on Continue.
    protected override void OnEnable() => (keys ??= new FirstKeys(this, ReadKeys)).Enable();
    protected override void OnDisable() => keys?.Disable();

    void ReadKeys()
    {
        if (Visible) Engine?.GetService<InputSystem>()?.ConsumeAllKeyDowns(Key.Escape);
    }

    public override Task Show(CancellationToken cancellationToken)
    {
        // Sliders do not reload when shown again; the menu's settings screen may have changed a value since.
        if (sensitivitySlider != null && sensitivitySlider.Initialized) sensitivitySlider.Load();
        if (transparencySlider != null && transparencySlider.Initialized) transparencySlider.Load();
        return base.Show(cancellationToken);
    }

    protected override void StartHidden()
    {
        base.StartHidden();
        if (subscribed) return;
        subscribed = true;
        if (continueButton != null) continueButton.OnClick += ContinueGameButtonOnClick;
        if (backToMenuButton != null) backToMenuButton.OnClick += BackToMenuButtonOnClick;
        Connect(true);
    }

    protected override void OnDestroy()
    {
        continueButton?.RemoveAllClickListeners();
        backToMenuButton?.RemoveAllClickListeners();
        if (subscribed) Connect(false);
    }

    void Connect(bool on)
    {
        Hook(sensitivitySlider, OnUpdateSensitivity, on);
        Hook(transparencySlider, OnUpdateTransparency, on);
        Hook(musicCheckbox, OnUpdateMusic, on);
        Hook(soundCheckbox, OnUpdateSound, on);
        Hook(hdCheckbox, OnUpdateGraphics, on);
    }

    static void Hook(Widget widget, Action handler, bool on)
    {
        if (widget == null) return;
        if (on) widget.OnUpdateValue += handler;
        else widget.OnUpdateValue -= handler;
    }

    public void ContinueGameButtonOnClick() => OnContinueGameActionBegin?.Invoke();

    public void BackToMenuButtonOnClick() => OnExitGameActionBegin?.Invoke();

    void OnUpdateSensitivity()
    {
        float value = sensitivitySlider.GetFloat();
        if (settings != null && float.IsFinite(value) && value > 0f) settings.SensivityValue = value;
    }

    void OnUpdateTransparency()
    {
        float value = transparencySlider.GetFloat();
        if (settings == null || !float.IsFinite(value)) return;
        settings.Transparency = Math.Clamp(value, 0f, 1f);
        settings.UpdateTransparency();
    }

    void OnUpdateMusic() => SettingsUIView.ApplyMusic(settings, audioProvider, musicCheckbox.GetBool());

    void OnUpdateSound() => SettingsUIView.ApplySound(settings, audioProvider, soundCheckbox.GetBool());

    void OnUpdateGraphics()
    {
        bool on = hdCheckbox.GetBool();
        if (settings != null) settings.HD = on;
        if (Engine != null) Engine.Application.QualityLevel = on ? 1 : 0;
    }
}
