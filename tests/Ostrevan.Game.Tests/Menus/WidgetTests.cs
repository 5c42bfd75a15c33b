/*
 * Checks that settings widgets load a value from the rig's store, show it on their control and
 * save the player's change back under the same key. Add builds one widget with the control and
 * saver it needs and runs the frame in which it loads. The table test sends each kind through that
 * path, changes the control and compares the store at the end. Two tests build their scene by
 * hand, because one must subscribe before the load and the other must have no store at all.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Tests.Support;
using Ostrevan.UI.Widgets;

namespace Ostrevan.Game.Tests.Menus;

public class WidgetTests
{
    const string Key = "Option";

    static T Add<T>(UiRig rig, object stored, Action<SceneObject, T> setUp = null, bool sceneOn = false) where T : Widget, new()
    {
        // A null leaves the key absent, which is how the table reaches the defaults. The value has
        // to be in place before the frame below, when the widget loads.
        if (stored != null) rig.Store.Values[Key] = stored;
        T widget = null;
        rig.Build("Screen", root =>
        {
            var o = UiRig.Rect(root, "Widget").SceneObject;
            // The control goes on before the widget that drives it. The key and setUp follow, and
            // the saver comes last, so it joins a widget that is already configured.
            if (typeof(T) == typeof(CheckBoxWidget) || typeof(T) == typeof(OneCheckBoxWidget)) o.AddComponent<Toggle>().isOn = sceneOn;
            if (typeof(T) == typeof(SliderWidget)) o.AddComponent<Slider>();
            if (typeof(T) == typeof(InputWidget)) { var f = o.AddComponent<InputField>(); f.textComponent = UiRig.Rect(o, "Text").SceneObject.AddComponent<Text>(); }
            widget = o.AddComponent<T>();
            widget.propertyName = Key;
            setUp?.Invoke(o, widget);
            // The saver is picked by the interface the widget implements and not by its concrete
            // type, so a new bool widget gets the bool saver with no change here. A control it
            // needs would still have to be added above.
            if (widget is IBoolWidget) o.AddComponent<WidgetSaveBoolProperty>();
            if (widget is IFloatWidget) o.AddComponent<WidgetSaveFloatProperty>();
            if (widget is IIntWidget) o.AddComponent<WidgetSaveIntProperty>();
            if (widget is IStringWidget) o.AddComponent<WidgetSaveStringProperty>();
        });
        // The load happens in this frame; without it callers would see the control as the scene
        // left it.
        rig.Frames(1);
        return widget;
    }

    // (widget kind, stored raw value) -> (what it shows, what it saves back after the player's change)
    public static TheoryData<string, object, string, object> Table => new()
    {
        { "check", 1, "on", 0 },
        { "check", 0, "off", 1 },
        { "check", 2, "off", 1 },
        { "check", null, "off", 1 },
        { "one", 0, "off", 1 },                      // a plain one-shot box: locks once on
        { "one-inversed", 0, "on", 1 },              // shows on for a stored false; turning it off means true
        { "one-inversed", null, "on", 1 },
        { "slider", 0.25f, "0.25", 0.75f },
        { "slider", null, "0", 0.75f },
        { "option", 2, "2", 1 },
        { "option", null, "0", 1 },
        { "input", "Marta", "Marta", "Marta Ruiz" },
        { "input", null, "", "Marta Ruiz" },
    };

    /// <summary>
    /// Each row is traced from load to save: "slider" with 0.25 shows "0.25", is moved to 0.75, and
    /// 0.75 must be in the store. The "check" row with 2 shows off, so the box does not treat every
    /// non-zero number as true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Widget_shows_the_stored_value_and_saves_what_the_player_meant(string kind, object stored, string shows, object saved)
    {
        var rig = new UiRig();
        switch (kind)
        {
            case "check":
            {
                var w = Add<CheckBoxWidget>(rig, stored);
                var t = w.GetComponent<Toggle>();
                Assert.Equal(shows, t.IsOn ? "on" : "off");
                t.IsOn = !t.IsOn;
                break;
            }
            case "one":
            case "one-inversed":
            {
                // The lock is set on the state the toggle is about to reach. The plain box starts
                // off and locks when on; the inversed one starts on and locks when off. Either way
                // it must be interactable first and locked after one change.
                var w = Add<OneCheckBoxWidget>(rig, stored, (_, x) => { x.inversed = kind == "one-inversed"; x.lockIfToggleIsOn = !x.inversed; });
                var t = w.GetComponent<Toggle>();
                Assert.Equal(shows, t.IsOn ? "on" : "off");
                Assert.True(t.interactable);
                t.IsOn = !t.IsOn;
                // The stored meaning reads back into the same drawn state, which is now the locked one.
                Assert.Equal(shows != "on", t.IsOn);
                Assert.False(t.interactable);
                break;
            }
            case "slider":
            {
                var w = Add<SliderWidget>(rig, stored);
                var s = w.GetComponent<Slider>();
                // The invariant culture keeps the decimal point, so "0.25" matches on a machine
                // that writes a comma.
                Assert.Equal(shows, s.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                s.Value = 0.75f;
                break;
            }
            case "option":
            {
                OptionSelectionWidget w = null;
                var labels = new List<Text>();
                w = Add<OptionSelectionWidget>(rig, stored, (o, x) =>
                {
                    // Option values equal their indices, which lets w.selected serve as an index
                    // into labels below.
                    for (int i = 0; i < 3; i++)
                    {
                        var b = UiRig.Rect(o, "Option " + i);
                        var label = UiRig.Rect(b.SceneObject, "Label").SceneObject.AddComponent<Text>();
                        labels.Add(label);
                        var response = b.SceneObject.AddComponent<ColorFeedbackWidgetInteractResponse>();
                        response.text = label;
                        response.selectedColor = Color.Red;
                        response.deselectedColor = Color.Gray;
                        x.options.Add(new OptionSelectionWidget.SelectOption { button = b.SceneObject.AddComponent<Button>(), optionValue = i, response = response });
                    }
                });
                Assert.Equal(shows, w.selected.ToString());
                Assert.Equal(Color.Red, labels[w.selected].color);
                w.GetOption(1).button.Press();
                Assert.Equal(Color.Red, labels[1].color);
                // Checks that the option selected before the press has lost its colour. A stored 2
                // looks at label 2 and an absent value at label 0. If a row began at 1, that label
                // would be the pressed one, so label 0 is looked at instead.
                Assert.Equal(Color.Gray, labels[int.Parse(shows) == 1 ? 0 : int.Parse(shows)].color);
                break;
            }
            case "input":
            {
                var w = Add<InputWidget>(rig, stored);
                var f = w.GetComponent<InputField>();
                Assert.Equal(shows, f.Text);
                // The field must be active for the text change to count as typing. The store keeps
                // its old value, or no entry (read as null), until the field is deactivated.
                f.ActivateInputField();
                f.Text = "Marta Ruiz";
                Assert.Equal(stored, rig.Store.Values.GetValueOrDefault(Key));  // not per keystroke
                f.DeactivateInputField();
                break;
            }
        }
        Assert.Equal(saved, rig.Store.Values[Key]);
    }

    [Theory]
    [InlineData(1, false, 1)]   // differs from the scene: heard once during the load
    [InlineData(1, true, 0)]    // equals the scene: nothing raised
    public void Check_box_load_raises_only_when_the_stored_state_differs(int stored, bool sceneOn, int raised)
    {
        var rig = new UiRig();
        rig.Store.Values[Key] = stored;
        int heard = 0;
        CheckBoxWidget widget = null;
        // Built by hand because Add runs the loading frame itself, too early for a handler to be
        // attached.
        rig.Build("Screen", root =>
        {
            var o = UiRig.Rect(root, "Widget").SceneObject;
            o.AddComponent<Toggle>().isOn = sceneOn;
            widget = o.AddComponent<CheckBoxWidget>();
            widget.propertyName = Key;
        });
        widget.OnUpdateValue += () => heard++;
        rig.Frames(1);
        // With 1 stored and the scene toggle off, loading flips the toggle and raises once. With
        // the toggle already on nothing changes and the count stays 0, though the log line appears
        // in both rows.
        Assert.Equal(raised, heard);
        Assert.True(rig.Log.Contains("Widget Widget is ON = True"));
    }

    [Fact]
    public void Check_box_shows_a_value_changed_elsewhere_when_enabled_again()
    {
        var rig = new UiRig();
        var w = Add<CheckBoxWidget>(rig, 0);
        w.SceneObject.SetActive(false);
        rig.Store.Values[Key] = 1;
        // Enabling alone reads the store again: no frame is run before the check.
        w.SceneObject.SetActive(true);
        Assert.True(w.GetComponent<Toggle>().IsOn);
    }

    [Fact]
    public void Selecting_the_selected_option_raises_again()
    {
        var rig = new UiRig();
        // No options are added, so the event does not depend on finding a button for the value.
        // Choosing the current value raises each time, unlike the check box load, which is silent
        // when nothing changes.
        var w = Add<OptionSelectionWidget>(rig, 1);
        int heard = 0;
        w.OnUpdateValue += () => heard++;
        w.OnOptionSelected(1);
        w.OnOptionSelected(1);
        Assert.Equal(2, heard);
    }

    [Theory]
    [InlineData(true, false, 1)]    // locks on: stored true shows on and locked
    [InlineData(true, true, 0)]     // inverted: stored false shows on and locked
    public void One_check_box_starts_locked_in_its_locked_state(bool lockIfOn, bool inversed, int stored)
    {
        var rig = new UiRig();
        var w = Add<OneCheckBoxWidget>(rig, stored, (_, x) => { x.lockIfToggleIsOn = lockIfOn; x.inversed = inversed; });
        var t = w.GetComponent<Toggle>();
        Assert.True(t.IsOn);
        Assert.False(t.interactable);
        // GetBool gives the stored meaning and not the drawn state. Both rows draw the toggle on,
        // yet the inverted one with 0 stored returns false.
        Assert.Equal(stored == 1, w.GetBool());
    }

    [Fact]
    public void Widgets_without_a_store_start_at_defaults_and_log()
    {
        var rig = new UiRig();
        CheckBoxWidget w = null;
        // Made outside rig.Build so that nothing is injected. The root stays inactive until the
        // key is set, so the widget wakes fully configured.
        var root = new SceneObject("Screen");
        root.SetActive(false);
        var o = UiRig.Rect(root, "Widget").SceneObject;
        o.AddComponent<Toggle>().isOn = true;
        w = o.AddComponent<CheckBoxWidget>();
        w.propertyName = Key;
        root.SetActive(true);   // not injected: no store
        rig.Frames(1);
        // The scene toggle was on, so false here shows that the default wins over the scene state
        // when there is no store.
        Assert.False(w.GetBool());
        Assert.True(rig.Log.Contains("no settings store"));
    }
}
