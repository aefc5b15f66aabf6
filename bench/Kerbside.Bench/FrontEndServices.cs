/*
 * Measures two separate things in turn. The first part needs no world: it drives an
 * AnalyticsService on a temporary folder, timing the queueing of events and then the Flush that
 * writes them. The second part loads the main menu in a fresh world, asks for a rewarded video and
 * measures 600 frames with it on screen. Run is an iterator, so each part executes only as the
 * caller asks for its figures.
 */
using System.Diagnostics;
using Kerbside.Ads;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Services;
using Kerbside.Scenes.Frontend;

namespace Kerbside.Bench;

/// <summary>
/// What the front end's services cost: the main thread's time to queue one analytics event, the writer's time for
/// a batch of 200 events on disk, and the menu's frame time and allocation while a rewarded video plays over it.
/// </summary>
public sealed class FrontEndServices : IBenchmark
{
    public IEnumerable<Figure> Run(BenchContext context)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The hour between batches is far longer than the test, leaving the writing to the
            // Flush calls below.
            var service = new AnalyticsService(dir) { batchSeconds = 3600f };
            // Warms up the queueing and writing code; the flush that follows empties the queue, so
            // the timed batch holds just the next 200 events.
            for (int i = 0; i < 2000; i++) service.Progression("start", "taxi_mission" + (i % 5) + "_started");
            service.Flush();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++) service.Progression("complete", "police_mission" + (i % 5) + "_completed");
            // Milliseconds to microseconds, per event: 0.4 ms for all 200 is 2 us each. Building
            // the event name is included.
            double queueUs = clock.Elapsed.TotalMilliseconds * 1000.0 / 200;
            clock.Restart();
            service.Flush();
            double batchMs = clock.Elapsed.TotalMilliseconds;
            // Throws before either figure is returned, so a time for a write that left no file is
            // never reported.
            if (!File.Exists(Path.Combine(dir, "analytics.jsonl"))) throw new InvalidOperationException("the analytics batch reached no file");
            yield return new Figure("analytics.queue_us", queueUs, "us");
            yield return new Figure("analytics.batch200_ms", batchMs, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        BenchWorld.Fresh();
        var host = new HeadlessHost(World.Current);
        SceneManager.LoadNow(MainMenuScene.Name);
        host.RunFrames(360);
        AdsManager.instance.ShowRewarded();
        // Gives the video a moment to appear before its state is read.
        host.RunFrames(60);
        // Either the ad network or the fallback may supply the video, so one of them showing is
        // enough.
        bool playing = AdsManager.instance.googleAdMob.rewardedAd.isShowing || AdsManager.instance.fallbackAdController.videoAd.isShowing;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var frames = Stopwatch.StartNew();
        host.RunFrames(600);
        double frameUs = frames.Elapsed.TotalMilliseconds * 1000.0 / 600;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        BenchWorld.Fresh();
        // Without a video the frames measured only the plain menu, so both numbers are dropped and
        // one unavailable figure stands for them.
        if (!playing)
        {
            yield return Figure.Unavailable("menu.rewarded.frame_us", "no rewarded video came up");
            yield break;
        }
        yield return new Figure("menu.rewarded.frame_us", frameUs, "us");
        yield return new Figure("menu.rewarded.alloc_bytes_per_frame", bytes / 600.0, "bytes");
    }
}
