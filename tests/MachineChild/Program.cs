using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Platform.GameServices;
using Platform.GameServices.Online;
using Tavoro.Scenes;
using Tavoro.Script;

// One machine of a profile played on several: the game headless on its data folder (the preferences
// store on disk, the online platform against SERVER), signed in silently with the profile the folder
// remembers. From the menu it opens the play screen, taps TAPS times (one tap every FRAMES frames of
// 1/60 s), goes back to the menu and quits in order. Standard output: "ready" once the menu is signed
// in ("gate" and exit 3 when it stays at the sign-in gate), then after every completed save
// "saved SCORE TAPS" (the saved score and this machine's saved count of taps), then "done".
if (args.Length != 4)
{
    Console.Error.WriteLine("usage: MachineChild <data folder> <server> <taps> <frames between taps>");
    return 2;
}

string folder = args[0];
int taps = int.Parse(args[2], CultureInfo.InvariantCulture);
int every = Math.Max(1, int.Parse(args[3], CultureInfo.InvariantCulture));
var log = new Log(new StandardErrorLogSink());
using var preferences = new SqlitePreferences(folder, log);
var host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName, preferences);
var options = new OnlineOptions
{
    Server = new Uri(args[1]),
    AttemptTimeout = TimeSpan.FromSeconds(2),
    CallTimeout = TimeSpan.FromSeconds(4),
    Retries = 1,
    RetryDelay = TimeSpan.FromMilliseconds(50),
    PostInterval = TimeSpan.FromMilliseconds(500),
    QuitDeadline = TimeSpan.FromSeconds(3),
};
var platform = new OnlineGameServices(host.Runtime, folder, GameServicesConfig.LoadFrom(host.Runtime.Resources), options);
GameSetup.Register(host.Runtime);
host.Boot(new ProjectContextSO(new HostServices { GameServices = platform }), MenuScene.Name);
using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
string saved = preferences.GetString(ProjectContextSO.Constant.SavedScore);
string machine = preferences.GetString(Tavoro.Script.Statistics.StatisticsKeeper.MachineKey);

MenuManager menu = host.Scene.AllComponents().OfType<MenuManager>().Single();
if (!Settle(() => menu.Play.GameObject.ActiveSelf && !menu.LoadingBar.ActiveSelf && platform.IsAuthenticated, seconds: 20))
{
    output.Write("gate\n");
    platform.Dispose();
    host.Dispose();
    return 3;
}

output.Write($"ready {preferences.GetString(Tavoro.Script.Statistics.StatisticsKeeper.MachineKey)}\n");
host.Tap(menu.Play.GameObject);
Settle(() => host.Scene.AllComponents().OfType<PlayMenuManager>().Any(), seconds: 5);
PlayMenuManager play = host.Scene.AllComponents().OfType<PlayMenuManager>().Single();
for (int i = 0; i < taps; i++)
{
    host.Tap(play.Clicks.GameObject);
    for (int f = 0; f < every; f++)
    {
        Frame();
    }
}

host.Tap(play.Menu.GameObject);
Settle(() => host.Scene.AllComponents().OfType<MenuManager>().Any(), seconds: 5);
Frame();
platform.Dispose();
host.Dispose();
Report();
output.Write("done\n");
return 0;

void Frame()
{
    host.Step();
    Report();
}

// A save is on the disk once the store has the new text (the main thread's save returned in that frame).
void Report()
{
    string now = preferences.GetString(ProjectContextSO.Constant.SavedScore);
    if (now == saved)
    {
        return;
    }

    saved = now;
    long score = JsonDocument.Parse(now).RootElement.GetProperty("Score").GetInt64();
    long counted = 0;
    string statistics = preferences.GetString(Tavoro.Script.Statistics.StatisticsKeeper.Key);
    if (statistics.Length > 0)
    {
        machine = machine.Length > 0 ? machine : preferences.GetString(Tavoro.Script.Statistics.StatisticsKeeper.MachineKey);
        foreach (JsonElement tally in JsonDocument.Parse(statistics).RootElement.GetProperty("Machines").EnumerateArray())
        {
            if (tally.GetProperty("Machine").GetString() == machine)
            {
                counted = tally.GetProperty("Taps").GetInt64();
            }
        }
    }

    output.Write(string.Create(CultureInfo.InvariantCulture, $"saved {score} {counted}\n"));
}

bool Settle(Func<bool> done, double seconds)
{
    DateTime until = DateTime.UtcNow.AddSeconds(seconds);
    while (!done())
    {
        if (DateTime.UtcNow > until)
        {
            return false;
        }

        Frame();
        Thread.Sleep(2);
    }

    return true;
}
