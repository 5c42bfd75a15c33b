using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Game.Interaction;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Engine.Web;
using Ostrevan.Game;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;
using Camera = Ostrevan.Engine.Rendering.Camera;

namespace Ostrevan.UI
{
    /// <summary>Runs <see cref="OnClickButton"/> when the button on the same object is clicked.</summary>
    public abstract class ButtonClickBehaviour : Component
    {
        Button button;

        protected override void Awake()
        {
            button = GetComponent<Button>();
            if (button != null) button.OnClick += OnClickButton;
        }

        protected override void OnDestroy()
        {
            if (button != null) button.OnClick -= OnClickButton;
        }

        public abstract void OnClickButton();
    }

    /// <summary>Hides a designer-chosen object when the button on this object is clicked.</summary>
    public class DisableObjectOnClick : ButtonClickBehaviour
    {
        public SceneObject objectToDisable;

        public override void OnClickButton()
        {
            if (objectToDisable != null && !objectToDisable.IsDestroyed) objectToDisable.SetActive(false);
        }
    }

    /// <summary>Plays a two-dimensional sound when the button on this object is clicked.</summary>
    public class PlaySoundOnClick : ButtonClickBehaviour
    {
        public string audioName = "";
        [Inject(Optional = true)] protected IAudioProvider audioProvider;

        public override void OnClickButton() => audioProvider?.PlaySound(audioName);
    }

    /// <summary>Plays a two-dimensional sound when the toggle on this object turns on; turning off is silent.</summary>
    public class PlaySoundOnClickCheckbox : Component
    {
        public string audioName = "";
        [Inject(Optional = true)] protected IAudioProvider audioProvider;
        Toggle toggle;

        protected override void Awake()
        {
            toggle = GetComponent<Toggle>();
            if (toggle != null) toggle.OnValueChanged += OnValueChanged;
        }

        protected override void OnDestroy()
        {
            if (toggle != null) toggle.OnValueChanged -= OnValueChanged;
        }

        public void OnValueChanged(bool v)
        {
            if (v) audioProvider?.PlaySound(audioName);
        }
    }

    /// <summary>The diary button's "new hint" notice: on when a hint arrives, off when the diary opens or the run ends.</summary>
    public class UI_Notification_Hints : Component
    {
        public SceneObject notification_icon;
        protected IHintsManager hintsManager;
        protected ICanvasRoot canvasRoot;
        protected IGameRestarter gameRestarter;
        IGameInputControllerManager hub;
        bool subscribed;

        public void Inject(ICanvasRoot root = null, IHintsManager hints = null, IGameRestarter restarter = null)
        {
            canvasRoot = root;
            hintsManager = hints;
            gameRestarter = restarter;
        }

        protected override void OnEnable()
        {
            if (subscribed) return;
            subscribed = true;
            hub = canvasRoot?.GameInputControllerManager;
            if (hub != null) hub.OnOpenDiaryGameActionBegin += HideNotification;
            if (hintsManager != null) hintsManager.OnAddHint += ShowNotification;
            if (gameRestarter != null) gameRestarter.OnEndGame += HideNotification;
            HideNotification();
        }

        protected override void OnDestroy()
        {
            if (!subscribed) return;
            if (hub != null) hub.OnOpenDiaryGameActionBegin -= HideNotification;
            if (hintsManager != null) hintsManager.OnAddHint -= ShowNotification;
            if (gameRestarter != null) gameRestarter.OnEndGame -= HideNotification;
        }

        void ShowNotification() => SetIcon(true);

        void HideNotification() => SetIcon(false);

        void SetIcon(bool on)
        {
            if (notification_icon != null && !notification_icon.IsDestroyed) notification_icon.SetActive(on);
        }
    }

    /// <summary>Achieves a checkable event when the game-complete screen has faded in.</summary>
    public class AchieveCheckableEventOnShowCreditsView : Component
    {
        public string eventToAchieveName = "";
        public bool achieveEventJustOnce = true;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected ICanvasRoot canvasRoot;
        ICompleteGameUIView view;

        protected override void OnEnable()
        {
            if (view != null || canvasRoot == null) return;
            view = canvasRoot.CompleteGameUIView;
            if (view != null) view.OnShow += AchieveEvent;
        }

        protected override void OnDestroy()
        {
            if (view != null) view.OnShow -= AchieveEvent;
        }

        public void AchieveEvent()
        {
            if (checkableEventsProvider == null || string.IsNullOrEmpty(eventToAchieveName)) return;
            var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveName);
            if (achieveEventJustOnce && e.Achieved) return;
            e.Achieve();
        }
    }
}

namespace Ostrevan.UI.Utilities
{
    /// <summary>Opens a web address in the system's browser when the button on this object is clicked.</summary>
    public class EnterURLOnClick : Ostrevan.UI.ButtonClickBehaviour
    {
        public string url = "";

        public override void OnClickButton()
        {
            var opener = UrlOpener.Of(Engine);
            if (opener == null) { Engine?.Log.Warning($"EnterURLOnClick on '{Name}': no browser opener"); return; }
            // The opener itself refuses anything but http and https.
            opener.Open(url);
        }
    }

    /// <summary>The same button on every platform here: the other store's address is kept but never opened.</summary>
    public class EnterURLByPlatformOnClick : EnterURLOnClick
    {
        public string appleURL = "";
    }
}

/// <summary>The menu scene's toy: a tap on an object of the given layers pushes its body.</summary>
public class MenuInteraction : Component, IPointerClickHandler
{
    public const float MaxDistance = 10000f;
    public Ostrevan.Engine.Scene.LayerMask inputLayerMask = Ostrevan.Engine.Scene.LayerMask.Everything;
    public Vector3 forceToApply;
    public Camera interactionCamera;

    public void OnPointerClick(PointerEventData eventData) => CheckInteraction(eventData.position);

    public void CheckInteraction(Vector2 position)
    {
        if (interactionCamera == null) return;
        var physics = PhysicsWorld.Of(Engine);
        if (physics == null) return;
        var ray = interactionCamera.ScreenPointToRay(new Vector3(position, 0f));
        if (!physics.Raycast(ray, out var hit, MaxDistance, inputLayerMask.Value)) return;
        var o = hit.sceneObject;
        var body = o?.GetComponent<Rigidbody>() ?? o?.Transform.Parent?.SceneObject.GetComponent<Rigidbody>();
        body?.AddForceAtPosition(forceToApply, hit.point, ForceMode.Impulse);
    }
}
