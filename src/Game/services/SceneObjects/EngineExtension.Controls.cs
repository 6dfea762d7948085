/*
 * Wires callbacks to dropdowns, toggles and input fields, and forces layout rebuilds, for callers
 * that may hold null references. Adding does nothing unless both control and action are present.
 * Removing needs only the control, because it also announces the current value.
 */
using Engine;

namespace Duvenor.Runtime.Services;

public static partial class EngineExtension
{
    public static void AddOptionsEx(UIDropdown? dropdown, IEnumerable<string>? options)
    {
        if (dropdown is null || options is null) return;
        dropdown.AddOptions(options);
    }

    public static void AddListener(UIDropdown? dropdown, Action<int>? action)
    {
        if (dropdown is not null && action is not null) dropdown.OnValueChanged.AddListener(action);
    }

    public static void AddListener(UIToggle? toggle, Action<bool>? action)
    {
        if (toggle is not null && action is not null) toggle.OnValueChanged.AddListener(action);
    }

    public static void AddListener(UIInputField? input, Action<string>? action)
    {
        if (input is not null && action is not null) input.OnValueChanged.AddListener(action);
    }

    // Each removal then replays the current value once, so the listeners left see where the control stands.
    public static void RemoveListener(UIDropdown? dropdown, Action<int>? action)
    {
        if (dropdown is null) return;
        // A null action removes nothing, yet the replay below still runs.
        if (action is not null) dropdown.OnValueChanged.RemoveListener(action);
        // Invoked after the removal, so the removed action is not called: with Value 2, the
        // remaining listeners receive 2. They must tolerate a value that has not changed.
        dropdown.OnValueChanged.Invoke(dropdown.Value);
    }

    public static void RemoveListener(UIToggle? toggle, Action<bool>? action)
    {
        if (toggle is null) return;
        if (action is not null) toggle.OnValueChanged.RemoveListener(action);
        toggle.OnValueChanged.Invoke(toggle.IsOn);
    }

    public static void RemoveListener(UIInputField? input, Action<string>? action)
    {
        if (input is null) return;
        if (action is not null) input.OnValueChanged.RemoveListener(action);
        input.OnValueChanged.Invoke(input.Text);
    }

    public static void ForceRebuildLayoutImmediate(RectTransform? rectTransform) =>
        UILayoutRebuilder.ForceRebuildLayoutImmediate(rectTransform);

    public static void ForceRebuildLayoutImmediate(Transform? transform)
    {
        // The type pattern fails for null as well as for a plain Transform, so both are ignored.
        if (transform is RectTransform rt) UILayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
