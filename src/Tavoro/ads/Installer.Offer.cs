/*
 * Registers the scene's own offer component for injection.
 */
using Engine.Injection;
using Tavoro.Script;

public sealed partial class Installer
{
    /// <summary>
    /// Consumers share the one found, so its threshold stays common.
    /// </summary>
    private partial void BindTavoroOffer() => Container.Bind<TavoroOffer>().FromComponentInScene().AsSingle();
}
