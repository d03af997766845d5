using System.Globalization;
using Engine.Core;
using Engine.Storage;

// Opens the preferences store in the given folder and saves an increasing counter as fast as it can,
// writing each value to standard output once its Save() has returned (with " held" when the save is
// in memory only, the disk having refused it). Every save also rewrites a
// large "mirror" value derived from the counter, in the same transaction, so a torn save would show
// as a mirror that does not match the counter. Stops by itself after a minute in case nobody kills it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SaveCrashChild <data folder>");
    return 2;
}

var log = new Log(new StandardErrorLogSink());
using var preferences = new SqlitePreferences(args[0], log);
long counter = long.Parse(preferences.GetString(CrashRecord.CounterKey, "0"), CultureInfo.InvariantCulture);
using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
DateTime stopAt = DateTime.UtcNow.AddMinutes(1);
while (DateTime.UtcNow < stopAt)
{
    counter++;
    preferences.SetString(CrashRecord.CounterKey, counter.ToString(CultureInfo.InvariantCulture));
    preferences.SetString(CrashRecord.MirrorKey, CrashRecord.Mirror(counter));
    preferences.Save();

    // A save the disk did not take (it is full and the reserve is used up) waits in memory only: said so.
    output.Write(counter.ToString(CultureInfo.InvariantCulture) + (preferences.SavesHeld ? " held\n" : "\n"));
}

return 0;
