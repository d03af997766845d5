using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;

// Runs the game headless on the given data folder (its preferences store on disk, the local platform)
// and, from the menu, signs in the profile that did not play last, signs it out, and again, so every
// sign-in moves one profile's records to the front and the other's aside. Writes "ready" once the game
// is up, then each signed-in player's name once that sign-in's records are saved. Stops by itself after
// a minute in case nobody kills it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ProfileSwapChild <data folder>");
    return 2;
}

var log = new Log(new StandardErrorLogSink());
using var preferences = new SqlitePreferences(args[0], log);
var host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName, preferences);
using var platform = LocalGameServices.Create(host.Runtime, args[0]);
GameSetup.Register(host.Runtime);
host.Boot(new ProjectContextSO(new HostServices { GameServices = platform }), MenuScene.Name);
using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
output.Write("ready\n");

DateTime stopAt = DateTime.UtcNow.AddMinutes(1);
while (DateTime.UtcNow < stopAt)
{
    Settle(() => host.Runtime.PersistentScene.Find("GameServicesSignIn") is { IsDestroyed: false });
    List<GameObject> profiles = [];
    Collect(host.Runtime.PersistentScene.Find("GameServicesSignIn")!, "Profile", profiles);

    // The card lists the profile used last first: the other one signs in.
    host.Tap(profiles[1]);
    Settle(() => platform.IsAuthenticated);
    output.Write(platform.LocalUserName + "\n");

    MenuManager menu = host.Scene.AllComponents().OfType<MenuManager>().Single();
    Settle(() => menu.SignIn.Interactable && menu.SignInText.Content == "SignOut");
    host.Tap(menu.SignIn.GameObject);
    host.Step();
}

return 0;

void Settle(Func<bool> done)
{
    for (int i = 0; i < 200 && !done(); i++)
    {
        platform.Flush();
        host.Step();
    }

    if (!done())
    {
        throw new TimeoutException("the game did not get there");
    }
}

static void Collect(GameObject go, string name, List<GameObject> into)
{
    if (go.Name == name)
    {
        into.Add(go);
    }

    foreach (Transform child in go.Transform.Children)
    {
        Collect(child.GameObject, name, into);
    }
}
