using Ostrevan.Data;
using Ostrevan.Engine.Scene;

#pragma warning disable CS0067 // OnGetValue is part of the contract; nothing raises it

namespace Ostrevan.UI.Widgets
{
    /// <summary>
    /// Base of the settings widgets: shows the stored value of <see cref="propertyName"/> when it first starts
    /// and raises <see cref="OnUpdateValue"/> whenever the player changes the control.
    /// </summary>
    public class Widget : Component, IWidget
    {
        /// <summary>The key in the key-value store.</summary>
        public string propertyName = "";
        protected bool initialized;
        protected ISaveLoadService saveLoadService;

        public event Action OnUpdateValue;
        public event Action OnGetValue;

        public virtual string PropertyName => propertyName;
        public virtual bool Initialized => initialized;

        public void Inject(ISaveLoadService saveLoadService = null) => this.saveLoadService = saveLoadService;

        protected override void Start() => LoadOnce();

        /// <summary>Loads the stored value the first time only.</summary>
        protected void LoadOnce()
        {
            if (initialized) return;
            Load();
            initialized = true;
        }

        public virtual void Load() { }

        public virtual void UpdateValue() => OnUpdateValue?.Invoke();

        // A missing service reads as an empty store: the control keeps a safe default.
        protected ILoadService Loader
        {
            get
            {
                var loader = saveLoadService?.LoadService;
                if (loader == null) Engine?.Log.Warning($"Widget {SceneObject?.Name}: no settings store; '{propertyName}' reads as unset");
                return loader;
            }
        }

        protected bool LoadBool() => Loader?.LoadBoolProperty(propertyName ?? "") ?? false;
        protected int LoadInt() => Loader?.LoadIntProperty(propertyName ?? "") ?? 0;
        protected string LoadString() => Loader?.LoadStringProperty(propertyName ?? "") ?? "";

        protected float LoadFloat()
        {
            float v = Loader?.LoadFloatProperty(propertyName ?? "") ?? 0f;
            if (float.IsFinite(v)) return v;
            Engine?.Log.Warning($"Widget {SceneObject?.Name}: stored '{propertyName}' is not a number; using 0");
            return 0f;
        }
    }
}
