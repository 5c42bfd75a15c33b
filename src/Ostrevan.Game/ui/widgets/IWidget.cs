namespace Ostrevan.UI.Widgets
{
    /// <summary>A control bound to one key of the key-value store.</summary>
    public interface IWidget
    {
        string PropertyName { get; }
        bool Initialized { get; }
        void Load();
        void UpdateValue();
        event Action OnUpdateValue;
        event Action OnGetValue;
    }

    public interface IBoolWidget { bool GetBool(); }
    public interface IIntWidget { int GetInt(); }
    public interface IFloatWidget { float GetFloat(); }
    public interface IStringWidget { string GetString(); }

    /// <summary>The look of an option button when it is picked or left.</summary>
    public interface IWidgetInteractResponse
    {
        void Select();
        void Deselect();
        event Action OnSelect;
        event Action OnDeselect;
    }
}
