using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Platform.GameServices;
using Platform.GameServices.Local;
using Tavoro.Scenes;
using Tavoro.Script;
using static ProjectContextSO;

namespace Tavoro.Bench;

/// <summary>
/// `autosave [frames]`: the play screen in normal mode, signed in, a tap in every frame, on a real
/// preferences store and a log file, as the game runs. Counts the bytes each frame allocates on the main
/// thread, apart for the frames in which the two-second autosave ran, and the bytes of the save itself
/// (the post and <see cref="LocalSave.SaveData{T}"/>, called directly): an autosave frame should cost a
/// tap frame plus the save, and nothing more.
/// </summary>
public static class AutosaveAllocations
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 12000;
        string folder = Path.Combine(Path.GetTempPath(), "tavoro-bench-autosave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using (LocalGameStore store = LocalGameStore.InFolder(folder))
        {
            store.Remember(store.CreateProfile("Bench").UserId);
        }

        using var logFile = new FileLogSink(Path.Combine(folder, "bench.log"));
        var preferences = new SqlitePreferences(folder, new Log(logFile));
        var host = new HeadlessHost(EngineSettings.Canvas, EngineSettings.PlayerClassName, preferences);
        host.Runtime.Log.RemoveSink(host.LogCapture);
        host.Runtime.Log.AddSink(logFile);
        LocalGameServices services = LocalGameServices.Create(host.Runtime, folder);
        try
        {
            GameSetup.Register(host.Runtime);
            var project = new ProjectContextSO(new HostServices { GameServices = services });
            project.Holder.Score = 5_000_000_000;
            host.Boot(project, PlayScene.Name);
            host.StepUntil(() => { services.Flush(); return services.IsAuthenticated; }, 600, "the silent sign-in");
            var addScore = host.Runtime.ProjectContainer!.Resolve<AddScoreSignal>();
            var localSave = host.Runtime.ProjectContainer.Resolve<LocalSave>();
            int saves = 0;
            addScore.Listen((_, _, _) => saves++);
            GameObject clicks = host.Scene.Find("Clicks")!;

            // Warm up: every path, the autosave's included, has run many times before anything is counted.
            for (int i = 0; i < 1200; i++)
            {
                host.Tap(clicks);
                host.Step();
            }

            long tapBytes = 0, saveFrameBytes = 0;
            int tapFrames = 0, saveFrames = 0;
            for (int i = 0; i < frames; i++)
            {
                int savesBefore = saves;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Tap(clicks);
                host.Step();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (saves != savesBefore)
                {
                    saveFrameBytes += bytes;
                    saveFrames++;
                }
                else
                {
                    tapBytes += bytes;
                    tapFrames++;
                }
            }

            // Frames with no tap: the autosave's check on its own (the last tap's save comes in the first of them).
            host.Step(180);
            long idleStart = GC.GetAllocatedBytesForCurrentThread();
            host.Step(600);
            double idle = (GC.GetAllocatedBytesForCurrentThread() - idleStart) / 600.0;

            // The save itself, as the play screen makes it: the post, then the save of the changed record.
            GlobalHolder holder = project.Holder;
            // Between saves the platform's worker writes the score and its answer lands, as at the game's pace.
            int direct = Math.Max(saveFrames, 100);
            long saveBytes = 0;
            for (int i = 0; i < direct; i++)
            {
                holder.Score++;
                long start = GC.GetAllocatedBytesForCurrentThread();
                addScore.Fire(holder.Score, GPGSIds.leaderboard_top_clicker, null);
                localSave.SaveData(holder, Constant.SavedScore);
                saveBytes += GC.GetAllocatedBytesForCurrentThread() - start;
                services.Flush();
                host.Step();
            }

            double saveAlone = saveBytes / (double)direct;
            double tap = tapBytes / (double)Math.Max(tapFrames, 1);
            double withSave = saveFrameBytes / (double)Math.Max(saveFrames, 1);
            Console.WriteLine($"frames {frames} ({frames * host.FrameSeconds:F0} s of game time), autosaves {saveFrames}");
            Console.WriteLine($"idle frame              {idle,9:F1} B/frame");
            Console.WriteLine($"tap frame, no save      {tap,9:F1} B/frame");
            Console.WriteLine($"tap frame with autosave {withSave,9:F1} B/frame");
            Console.WriteLine($"the save itself         {saveAlone,9:F1} B/save (post + SaveData, {direct} calls)");
            Console.WriteLine($"beyond tap and save     {withSave - tap - saveAlone,9:F1} B/autosave");
            return 0;
        }
        finally
        {
            host.Dispose();
            services.Dispose();
            preferences.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
