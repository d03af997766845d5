namespace Tavoro.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// The extras' row is laid out visible; the signed-out layout hides it and the signed-in one shows it.
    /// Under the row, the line that says when the store page could not be opened.
    /// </summary>
    private static partial void BuildExtras(MenuParts parts)
    {
        MenuManager manager = parts.Manager;
        manager.Store.GameObject.SetActive(true);
        manager.ShareImage.GameObject.SetActive(true);
        manager.GoToMarket.GameObject.SetActive(true);

        StorePageNotice notice = parts.Scene.CreateObject(nameof(StorePageNotice)).AddComponent<StorePageNotice>();
        notice.Toast = ToastLayout.Build(parts.Canvas, "StorePageToast", 0, -398, 500, Palette.Text, 21f);
        notice.Toast.ShowSeconds = 4f;
    }
}
