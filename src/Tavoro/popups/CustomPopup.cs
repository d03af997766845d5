using Engine.Core;
using Engine.Injection;
using Engine.UI;

namespace Tavoro.Script.UI;

/// <summary>A popup that shows one line of text; whoever creates it writes the text before showing it.</summary>
public sealed class CustomPopup : Component, IFactory<CustomPopup>
{
    public Text TextUi = null!;

    public CustomPopup Create() => this;

    /// <summary>Creates a <see cref="CustomPopup"/> from the template "CustomPopup".</summary>
    public sealed class Factory : PlaceholderFactory<CustomPopup>
    {
    }
}
