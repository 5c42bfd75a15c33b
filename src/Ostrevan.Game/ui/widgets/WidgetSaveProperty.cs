/*
 * Saves a widget's value each time it changes. The base component finds the Widget in Start and
 * subscribes to its OnUpdateValue; each typed subclass overrides OnChangeProperty, reads the value
 * through the matching widget interface and writes it through Saver under Key. OnDestroy drops the
 * subscription again.
 */
using Ostrevan.Data;
using Ostrevan.Engine.Scene;

namespace Ostrevan.UI.Widgets
{
    /// <summary>Writes its widget's value back under the widget's key on every change.</summary>
    public class WidgetSaveProperty : Component
    {
        protected IWidget widget;
        [Ostrevan.Engine.Injection.Inject(Optional = true)] protected ISaveLoadService saveLoadService;

        protected override void Start()
        {
            widget = GetComponent<Widget>();
            // Leaves widget null with nothing subscribed, which is why OnDestroy tests it before
            // unsubscribing.
            if (widget == null) { Engine?.Log.Warning($"{GetType().Name} on {SceneObject?.Name}: no widget to save"); return; }
            widget.OnUpdateValue += OnChangeProperty;
        }

        protected override void OnDestroy()
        {
            if (widget != null) widget.OnUpdateValue -= OnChangeProperty;
        }

        public virtual void OnChangeProperty() { }

        /// <summary>
        /// Reads the store on each call, so one that appears after Start is still used. A null
        /// result logs a warning, and the ?. in the subclasses then drops that change.
        /// </summary>
        protected ISaveService Saver
        {
            get
            {
                var saver = saveLoadService?.SaveService;
                if (saver == null) Engine?.Log.Warning($"{GetType().Name} on {SceneObject?.Name}: no settings store; '{widget?.PropertyName}' is not saved");
                return saver;
            }
        }

        protected string Key => widget?.PropertyName ?? "";
    }

    public class WidgetSaveBoolProperty : WidgetSaveProperty
    {
        public override void OnChangeProperty()
        {
            // Without a bool source the method ends before Saver is read, so no missing-store
            // warning is logged.
            var source = GetComponent<IBoolWidget>();
            if (source != null) Saver?.SaveBoolProperty(Key, source.GetBool());
        }
    }

    public class WidgetSaveIntProperty : WidgetSaveProperty
    {
        public override void OnChangeProperty()
        {
            var source = GetComponent<IIntWidget>();
            if (source != null) Saver?.SaveIntProperty(Key, source.GetInt());
        }
    }

    public class WidgetSaveFloatProperty : WidgetSaveProperty
    {
        public override void OnChangeProperty()
        {
            var source = GetComponent<IFloatWidget>();
            if (source != null) Saver?.SaveFloatProperty(Key, source.GetFloat());
        }
    }

    public class WidgetSaveStringProperty : WidgetSaveProperty
    {
        public override void OnChangeProperty()
        {
            var source = GetComponent<IStringWidget>();
            if (source != null) Saver?.SaveStringProperty(Key, source.GetString());
        }
    }
}
