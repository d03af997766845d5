using Engine.Core;
using Engine.Injection;

/// <summary>
/// Keeps track of the popups that are open, by an id that is the class name of the popup's component,
/// so that any screen can ask whether a popup of a kind is open and close it. One for the whole run.
/// </summary>
public sealed class Popupscreator
{
    [Inject]
    private ILog _log = null!;

    /// <summary>The shown popups in the order they were shown; several may share an id.</summary>
    public List<(string Id, GameObject Popup)> Popup { get; } = new();

    /// <summary>
    /// Shows the popup that <paramref name="FactoryType"/> creates: zeroes its local position (it stays
    /// under the parent its factory gave it), names it after the component's class and tracks it.
    /// </summary>
    public GameObject ShowPopup<T>(T FactoryType) where T : Component, IFactory<T>
    {
        T component = FactoryType.Create();
        GameObject popup = component.GameObject;
        popup.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        popup.Name = component.GetType().Name;
        Popup.Add((popup.Name, popup));
        return popup;
    }

    /// <summary>True when a popup with this id was shown and not removed through the manager.</summary>
    public bool HasPopup(string popupId)
    {
        foreach ((string id, GameObject _) in Popup)
        {
            if (string.Equals(id, popupId, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Closes the popup with this id that was shown last, if it still exists.</summary>
    public void RemovePopUp(string popupId)
    {
        int index = Popup.FindLastIndex(p => string.Equals(p.Id, popupId, StringComparison.Ordinal));
        if (index < 0)
        {
            return;
        }

        GameObject popup = Popup[index].Popup;
        if (!GameObject.Exists(popup) || popup.IsMarkedForDestroy)
        {
            return;
        }

        _log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "remove popup at index {0} id {1}", index, popup));
        GameObject.Destroy(popup);
        Popup.RemoveAt(index);
    }
}
