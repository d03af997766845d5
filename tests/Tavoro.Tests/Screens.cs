using Engine.Core;
using Platform.GameServices.Screens;
using Tavoro.Scenes;

namespace Tavoro.Tests;

/// <summary>Opens a screen or card of the game by a short name, over the scene a fixture started on; returns its root.</summary>
public static class Screens
{
    /// <summary>"menu", "settings", "statistics", "reward", "achievements", "leaderboards", "sign-in" (signed out), "bubbles", "play".</summary>
    public static GameObject Open(GameFixture game, string screen)
    {
        GameObject Persistent(string name)
        {
            for (int i = 0; i < 20 && game.Runtime.PersistentScene.Find(name) is null; i++)
            {
                game.SettlePlatform();
            }

            return game.Runtime.PersistentScene.Find(name) ?? throw new InvalidOperationException($"{name} never opened");
        }

        GameObject InScene(string name)
        {
            for (int i = 0; i < 20 && game.Host.Scene.Find(name) is null; i++)
            {
                game.SettlePlatform();
            }

            return game.Host.Scene.Find(name) ?? throw new InvalidOperationException($"{name} never opened");
        }

        switch (screen)
        {
            case "settings":
                game.Host.Tap(game.Find("SettingsOpen"));
                return InScene(SettingsCard.Name);
            case "statistics":
                game.Host.Tap(game.Find("StatisticsOpen"));
                return InScene(StatisticsCard.Name);
            case "reward":
                DefualtPopupFactory popup = game.Resolve<DefualtPopupFactory.Factory>().Create();
                game.Resolve<Popupscreator>().ShowPopup(popup);
                return popup.GameObject;
            case "bubbles":
                // The bubbles and their numbers; the play screen under them is measured on its own.
                game.Host.StepSeconds(2);
                return game.Find("BubbleLayer");
            case "achievements":
                game.Host.Tap(game.Find("Achivment"));
                return Persistent(AchievementsOverlay.ObjectName);
            case "leaderboards":
                game.Host.Tap(game.Find("LeaderBoard"));
                return Persistent(LeaderboardsOverlay.ObjectName);
            case "sign-in":
                return Persistent(SignInOverlay.ObjectName);
            default:
                return game.Find("Canvas");
        }
    }
}
