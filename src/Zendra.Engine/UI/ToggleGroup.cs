/*
 * Keeps a list of toggles that Register and Unregister maintain and uses it to answer which are
 * on. NotifyToggleOn enforces exclusivity by switching off the others, with or without their
 * change events. The group never turns a toggle on itself.
 */
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
[ComponentType("ToggleGroup")]
public sealed partial class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether clicking the toggle that is on may leave the group with none on.</summary>
    [Persist("allowSwitchOff")]
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    /// <summary>
    /// The query is lazy: IsOn is read while the caller enumerates, not when this is called.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        // The setting is raised only for the loop; finally restores the caller's value even if a
        // toggle's change throws.
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                toggle.IsOn = false;
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Exists(t => t != toggle && t.IsOn);

    /// <summary>Turns every other toggle off, now that <paramref name="toggle"/> is on.</summary>
    internal void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        // Loops over a copy, since a toggle's change may run code that alters the list and would
        // break its enumerator.
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || !other.IsOn)
            {
                continue;
            }

            if (notify)
            {
                other.IsOn = false;
            }
            else
            {
                other.SetIsOnWithoutNotify(false);
            }
        }
    }
}
