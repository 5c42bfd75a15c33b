/*
 * Two small label views whose setters turn null into an empty string and do nothing without a
 * label; ItemInfoView can also read its text back.
 */
using Ostrevan.Engine.UI;

namespace Ostrevan.Views;

public class CounterTextView : View, ICounterTextView
{
    public Text textLabel;

    public string Text { set => UpdateText(value); }

    public void UpdateText(string txt)
    {
        if (textLabel != null) textLabel.text = txt ?? "";
    }
}

/// <summary>The label with the selected item's name.</summary>
public class ItemInfoView : View, IItemInfoView
{
    public Text itemName;

    public string ItemName
    {
        get => itemName?.text ?? "";
        set { if (itemName != null) itemName.text = value ?? ""; }
    }
}
