namespace Tavoro.Scenes;

public static partial class MenuScene
{
    /// <summary>The extras' row is laid out visible; the signed-out layout hides it and the signed-in one shows it.</summary>
    private static partial void BuildExtras(MenuParts parts)
    {
        MenuManager manager = parts.Manager;
        manager.Store.GameObject.SetActive(true);
        manager.ShareImage.GameObject.SetActive(true);
        manager.GoToMarket.GameObject.SetActive(true);
    }
}
