/*
 * Runs in two stages: frame cost and bandwidth are measured inside this process, then the desktop
 * game is built and run as booth processes for the sound tests. Those tests share one pattern:
 * start the relay and wait until it is ready, start listener B, then talker A, wait for both to
 * exit and compare what B played with what A was given. Click times on both sides are put on the
 * machine's UTC clock, which is what lets two processes be compared. Run folds the judged results
 * into one flag that becomes the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Plaza.Bench.Relay;
using Plaza.Testing;
using Plaza.Testing.NetworkPlay;
using static Plaza.Bench.BenchArgs;

namespace Plaza.Bench.Voice;

/// <summary>
/// The voice client's goals. Frame work: at most 0.3 ms a frame while talking and while listening (p99 of Tick).
/// Mouth to ear: clicks in A's microphone file, found again in B's speaker file, two game processes (voice booths
/// under the display or a private Xvfb) talking through the relay host on loopback; goal 0.40 s at the median for
/// PCM and 0.25 s for the compact format.
/// With PLAZA_TEST_MIC_FIFO and PLAZA_TEST_SPEAKER_MONITOR set (the test sound server), the same with the real
/// devices: the clicks go into the FIFO microphone and are found on the null sink's monitor.
/// </summary>
internal static class VoiceClientBench
{
    /// <summary>
    /// In milliseconds, unlike the mouth-to-ear goals below, which are in seconds. Since it is held
    /// against the 99th percentile, about one frame in a hundred may take longer.
    /// </summary>
    private const double FrameGoalMs = 0.3;
    private const double MouthToEarGoal = 0.40;

    /// <summary>The compact format's goal on a clean link.</summary>
    private const double CompactMouthToEarGoal = 0.25;

    /// <summary>The goal across 75 ± 15 ms each way with 5% loss.</summary>
    private const double HarshMouthToEarGoal = 0.45;

    /// <summary>
    /// Returns 0 when the judged goals are met, 1 when one is missed, and the build's own exit code
    /// when the game does not build. Failures to start a process or a booth's sound come out as
    /// exceptions instead.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = double.Parse(Option(args, "--seconds", "20"), CultureInfo.InvariantCulture);
        Console.WriteLine($"Plaza.Bench voice-client: {Environment.ProcessorCount} cores, loopback, 30 frames a second");

        // An unknown format is not refused: anything but "pcm" or "compact" runs both.
        string[] formats = Option(args, "--format", "both") switch { "pcm" => ["pcm"], "compact" => ["compact"], _ => ["pcm", "compact"] };
        bool ok = true;
        foreach (string format in formats)
        {
            (FrameTimes talking, FrameTimes listening, FrameWork.Wire talked) = FrameWork.Measure(Math.Min(seconds, 10), format == "compact");
            // The single & evaluates both sides, so the listening line is still printed when
            // talking misses its goal; && would skip it.
            ok &= Report(format + " frame work talking  ", talking) & Report(format + " frame work listening", listening);
            (double payload, double wire) = talked.KilobitsPerSecond;
            // Printed for information only; bandwidth has no goal and does not touch the result.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{format} bandwidth per talker: {talked.Datagrams / talked.Seconds:0.0} datagrams a second, {payload:0.0} kbit/s of voice, {wire:0.0} kbit/s with IPv4 and UDP headers"));
        }

        string root = RepoRoot();
        string desktop = Path.Combine(root, "src", "Plaza.Desktop", "bin", "Release", "net10.0", "Plaza.Desktop.dll");
        // The booths run the Release DLL at the path above, so it is built first; otherwise they
        // could measure an older build or find none. The configuration here must match the one in
        // that path.
        using (Process build = Process.Start("dotnet", ["build", "-c", "Release", "--nologo", "-v", "quiet", Path.Combine(root, "src", "Plaza.Desktop")]))
        {
            build.WaitForExit();
            if (build.ExitCode != 0) return build.ExitCode;
        }
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            if (string.IsNullOrEmpty(display))
            {
                // Picks a display number from 500 to 899, since the upper bound is exclusive, to
                // keep clear of displays that are usually numbered from 0.
                display = ":" + Random.Shared.Next(500, 900);
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", [display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"]) { RedirectStandardError = true });
                // A fixed wait for the display server to come up, because nothing here waits for a
                // signal from it before the booths start.
                Thread.Sleep(1000);
            }
            string link = Option(args, "--link", "loopback");
            (double Delay, double Spread, double Loss)? impaired = link switch
            {
                "harsh" => (0.075, 0.015, 0.05),
                "loopback" => null,
                _ => throw new ArgumentException("--link loopback|harsh"),
            };
            foreach (string format in formats)
            {
                string setting = "--Voice:Compact=" + (format == "compact");
                // The link outranks the format when the goal is chosen: harsh gives 0.45 s for
                // both formats, while on loopback compact gets 0.25 s and pcm 0.40 s.
                ok &= Verdict(format + " mouth to ear, files, " + link, WithFiles(desktop, display, seconds, setting, impaired),
                    goal: impaired is not null ? HarshMouthToEarGoal : format == "compact" ? CompactMouthToEarGoal : MouthToEarGoal);
                double share = ShareHeard(desktop, display, seconds, setting, impaired);
                // The harsh link drops 5% of the datagrams, so its goal leaves room for gaps: 0.90
                // of the windows instead of 0.97.
                double shareGoal = impaired is null ? 0.97 : 0.90;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{format} share heard, files, {link}: {share:0.000}; goal >= {shareGoal:0.00}: {(share >= shareGoal ? "met" : "NOT met")}"));
                // Only the compact format can fail the run here. A pcm share below the goal is
                // printed as "NOT met" but leaves the exit code alone.
                ok &= share >= shareGoal || format == "pcm";
            }
            if (Environment.GetEnvironmentVariable("PLAZA_TEST_MIC_FIFO") is { Length: > 0 } fifo &&
                Environment.GetEnvironmentVariable("PLAZA_TEST_SPEAKER_MONITOR") is { Length: > 0 } monitor)
                Verdict("mouth to ear, real devices", WithDevices(desktop, display, seconds, fifo, monitor), judged: false);
            else
                Console.WriteLine("mouth to ear, real devices: not measured (PLAZA_TEST_MIC_FIFO and PLAZA_TEST_SPEAKER_MONITOR unset; scripts/test.sh sets them)");
        }
        finally
        {
            // Reached on exceptions too, so that a display server started here does not outlive
            // the bench. A display taken from the environment leaves xvfb null and is not touched.
            if (xvfb is { HasExited: false })
            {
                xvfb.Kill();
                xvfb.Dispose();
            }
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Returns the delays of the clicks that were matched, in seconds, with the number of clicks
    /// spoken, so that Verdict can show how many went missing.
    /// </summary>
    private static (List<double>, int) WithFiles(string desktop, string display, double seconds, string format, (double, double, double)? impaired)
    {
        string clicks = Temp("clicks.wav"), heard = Temp("heard.wav");
        ClickTrack.Write(clicks, seconds);
        try
        {
            int port = FreePorts.UdpPair();
            using var relay = new ChildProcess("Plaza.Relay.dll", "InitServer IPV6 : PORT " + (port + 1) + " OK", "--Relay:Port=" + port, "--Backend:ReportOrigin=http://127.0.0.1:9");
            if (!relay.WaitReady(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("The relay did not start.");
            using UdpForwarder? link = impaired is var (d, j, l) ? new UdpForwarder(port + 1, d, j, l) : null;
            // B starts before A and gets more frames, so that it is already writing when the first
            // click is spoken and still runs after the last. With an impaired link only B connects
            // through the forwarder; A goes straight to the relay, so delay and loss are applied
            // once on the path.
            using var b = Booth(desktop, display, link?.Port ?? port, 22, 11, talk: false, seconds + 5, "--Audio:SpeakerFile=" + heard, format);
            // Waits for the line FileSpeaker logs with its first samples, which dates sample 0 of
            // the heard file. It must come before A starts, or early clicks could precede the
            // recording.
            double earBegan = b.UtcSeconds("Speaker file began at UTC ticks ", TimeSpan.FromSeconds(60)) ?? throw Failed("B's speaker file", b);
            using var a = Booth(desktop, display, port, 11, 22, talk: true, seconds + 1.5, "--Audio:MicrophoneFile=" + clicks, format);
            // FileMicrophone logs this moment already moved back by the length of its first block,
            // so it marks when the file's first sample was spoken, not when it was written.
            double mouthBegan = a.UtcSeconds("Microphone file began at UTC ticks ", TimeSpan.FromSeconds(60)) ?? throw Failed("A's microphone file", a);
            a.WaitForExit(TimeSpan.FromSeconds(seconds + 60));
            b.WaitForExit(TimeSpan.FromSeconds(seconds + 60));

            float[] sound = VoiceHeard.Read(heard, out _);
            List<double> spoken = [.. Enumerable.Range(0, ClickTrack.Count(seconds)).Select(i => mouthBegan + ClickTrack.At(i))];
            // Turns a sample position into UTC seconds: at 44100 Hz, an onset at sample 22050 lies
            // 0.5 s after earBegan. The file's own rate is discarded above, so ClickTrack.Rate
            // must equal the rate FileSpeaker writes.
            List<double> onsets = [.. ClickTrack.Onsets(sound).Select(j => earBegan + j / (double)ClickTrack.Rate)];
            return ([.. ClickTrack.Delays(spoken, onsets).Select(d => d.Delay)], spoken.Count);
        }
        finally
        {
            // The using declarations sit inside the try, so the booths are disposed before their
            // files are deleted.
            File.Delete(clicks);
            File.Delete(heard);
        }
    }

    /// <summary>
    /// A 440 Hz tone said for the whole run: the share of 20 ms windows in the listener's speaker file that hold it,
    /// from the first one heard to two seconds before the talk ends (start-up and the last blocks on their way left out).
    /// </summary>
    private static double ShareHeard(string desktop, string display, double seconds, string format, (double, double, double)? impaired)
    {
        string tone = Temp("tone.wav"), heard = Temp("heard.wav");
        VoiceHeard.WriteTone(tone, ClickTrack.Rate, 440, seconds);
        try
        {
            int port = FreePorts.UdpPair();
            using var relay = new ChildProcess("Plaza.Relay.dll", "InitServer IPV6 : PORT " + (port + 1) + " OK", "--Relay:Port=" + port, "--Backend:ReportOrigin=http://127.0.0.1:9");
            if (!relay.WaitReady(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("The relay did not start.");
            using UdpForwarder? link = impaired is var (d, j, l) ? new UdpForwarder(port + 1, d, j, l) : null;
            using var b = Booth(desktop, display, link?.Port ?? port, 22, 11, talk: false, seconds + 5, "--Audio:SpeakerFile=" + heard, format);
            // Only the fact that the file began matters here; the time is not used, because the
            // share is counted from the first window that holds the tone.
            if (b.UtcSeconds("Speaker file began at UTC ticks ", TimeSpan.FromSeconds(60)) is null) throw Failed("B's speaker file", b);
            using var a = Booth(desktop, display, port, 11, 22, talk: true, seconds + 1.5, "--Audio:MicrophoneFile=" + tone, format);
            a.WaitForExit(TimeSpan.FromSeconds(seconds + 60));
            b.WaitForExit(TimeSpan.FromSeconds(seconds + 60));
            return VoiceHeard.Share(VoiceHeard.Read(heard, out int rate), rate, seconds - 2);
        }
        finally
        {
            File.Delete(tone);
            File.Delete(heard);
        }
    }

    private static (List<double>, int) WithDevices(string desktop, string display, double seconds, string fifo, string monitor)
    {
        int port = FreePorts.UdpPair();
        using var relay = new ChildProcess("Plaza.Relay.dll", "InitServer IPV6 : PORT " + (port + 1) + " OK", "--Relay:Port=" + port, "--Backend:ReportOrigin=http://127.0.0.1:9");
        if (!relay.WaitReady(TimeSpan.FromSeconds(20))) throw new InvalidOperationException("The relay did not start.");
        // Recording starts before either booth, so the monitor is covered from the first sound on.
        using var recorder = new MonitorRecorder(monitor);
        using var b = Booth(desktop, display, port, 22, 11, talk: false, seconds + 5);
        using var a = Booth(desktop, display, port, 11, 22, talk: true, seconds + 2);
        if (a.WaitFor("Microphone: ", TimeSpan.FromSeconds(60)) is null) throw Failed("A's microphone", a);
        // The bench takes this time itself, just before the feeder starts, and counts click i as
        // spoken at mouthBegan + At(i). Any time samples spend waiting in the FIFO is therefore
        // part of the measured delay. As a double, seconds since year 1 still resolve to about 8
        // microseconds; a float would not do.
        double mouthBegan = DateTime.UtcNow.Ticks / (double)TimeSpan.TicksPerSecond;
        using var stop = new CancellationTokenSource();
        var feeder = new Thread(() => FeedFifo(fifo, seconds, stop.Token)) { IsBackground = true, Name = "microphone feeder" };
        feeder.Start();
        a.WaitForExit(TimeSpan.FromSeconds(seconds + 60));
        b.WaitForExit(TimeSpan.FromSeconds(seconds + 60));
        // The feeder goes on sending silence until cancelled, so Join would not return without
        // this.
        stop.Cancel();
        feeder.Join();
        (float[] sound, double earBegan) = recorder.Stop();
        List<double> spoken = [.. Enumerable.Range(0, ClickTrack.Count(seconds)).Select(i => mouthBegan + ClickTrack.At(i))];
        List<double> onsets = [.. ClickTrack.Onsets(sound).Select(j => earBegan + j / (double)ClickTrack.Rate)];
        return ([.. ClickTrack.Delays(spoken, onsets).Select(d => d.Delay)], spoken.Count);
    }

    /// <summary>The click track into the FIFO microphone in real time (44100 Hz s16le mono), then silence until stopped.</summary>
    private static void FeedFifo(string fifo, double seconds, CancellationToken stop)
    {
        // At 20 s this is 882000 samples; from that index on, the feed is zeros.
        long total = (long)(seconds * ClickTrack.Rate);
        FifoTone.Feed(fifo, stop, n => n < total ? ClickTrack.Sample(n) : (short)0);
    }

    /// <summary>
    /// The run length is given in frames at 30 a second, with the fraction cut off: 21.5 s becomes
    /// 645 frames. The two booths of a test must mirror each other's ids, A as 11 facing 22 and B
    /// as 22 facing 11.
    /// </summary>
    private static BoothProcess Booth(string desktop, string display, int port, long me, long facing, bool talk, double seconds, params string[] more) =>
        new(desktop, display, [
            "--frames", ((int)(seconds * 30)).ToString(CultureInfo.InvariantCulture), "--Relay:Port=" + port.ToString(CultureInfo.InvariantCulture),
            "--Voice:MyId=" + me.ToString(CultureInfo.InvariantCulture), "--Voice:FrontId=" + facing.ToString(CultureInfo.InvariantCulture),
            "--Voice:Talk=" + (talk ? "true" : "false"), .. more]);

    private static bool Report(string what, FrameTimes times)
    {
        bool met = times.Quantile(0.99) <= FrameGoalMs;
        Console.WriteLine($"{what}: {times.Describe()}; goal p99 <= {FrameGoalMs} ms: {(met ? "met" : "NOT met")}");
        return met;
    }

    /// <summary>
    /// Judges only the clicks that were heard; missing ones show in the count, not in the median.
    /// Without any delay it returns false even when unjudged, a result the real-device call
    /// ignores.
    /// </summary>
    public static bool Verdict(string what, (List<double> Delays, int Spoken) clicks, bool judged = true, double goal = MouthToEarGoal)
    {
        List<double> delays = clicks.Delays;
        if (delays.Count == 0)
        {
            Console.WriteLine(what + ": no click was heard");
            return false;
        }
        double[] d = [.. delays.Order()];
        // For an even count this is the upper of the two middle values. With 20 delays the median
        // is d[10] and the quartiles are d[5] and d[15]; with one delay all the indexes are 0.
        double median = d[d.Length / 2];
        bool met = median <= goal;
        string verdict = judged ? $"; goal median <= {goal:0.00} s: {(met ? "met" : "NOT met")}" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {d.Length} of {clicks.Spoken} clicks heard, median {median:0.000} s, quartiles {d[d.Length / 4]:0.000} s and {d[3 * d.Length / 4]:0.000} s, min {d[0]:0.000} s, max {d[^1]:0.000} s{verdict}"));
        return met || !judged;
    }

    /// <summary>
    /// Carries the booth's output, since the reason a sound file or device did not start is logged
    /// there.
    /// </summary>
    private static InvalidOperationException Failed(string what, BoothProcess p) => new(what + " did not begin:\n" + p.Output);

    /// <summary>
    /// The GUID keeps runs at the same time from sharing files. Only the path is made; the caller
    /// creates and deletes the file.
    /// </summary>
    private static string Temp(string name) => Path.Combine(Path.GetTempPath(), "plaza-voice-bench-" + Guid.NewGuid().ToString("N") + "-" + name);
}
